using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace HeritageTour.Content.Demo.Steps;

/// <summary>
/// Encodes generated frames with the system's ffmpeg: raw RGBA frames on its standard input, a tone
/// track from its own audio generator, H.264 and AAC in an MP4 with the index at the front. The flags
/// keep the output byte-for-byte the same from one run to the next.
/// </summary>
public static class VideoEncoder
{
    /// <summary>The ffmpeg executable (on PATH unless HERITAGETOUR_FFMPEG names another).</summary>
    public static string Ffmpeg => System.Environment.GetEnvironmentVariable("HERITAGETOUR_FFMPEG") is { Length: > 0 } path ? path : "ffmpeg";

    /// <summary>
    /// Writes an MP4 to <paramref name="path"/>: <paramref name="frames"/> frames of <paramref name="width"/>×<paramref name="height"/>
    /// at <paramref name="fps"/>, each drawn by <paramref name="drawFrame"/> into the given bitmap, with sound from the ffmpeg
    /// audio expression <paramref name="toneExpression"/> (a function of t, in seconds).
    /// </summary>
    public static void Encode(string path, int width, int height, int fps, int frames, string toneExpression,
        Action<int, SKBitmap> drawFrame, CancellationToken cancellation)
    {
        double seconds = frames / (double)fps;
        string d = seconds.ToString("0.###", CultureInfo.InvariantCulture);
        string fadeOut = Math.Max(0, seconds - 1).ToString("0.###", CultureInfo.InvariantCulture);
        var start = new ProcessStartInfo(Ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
        {
            "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", fps.ToString(CultureInfo.InvariantCulture), "-i", "-",
            "-f", "lavfi", "-i", $"aevalsrc='{toneExpression}':s=44100:d={d}",
            "-map", "0:v", "-map", "1:a",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "23", "-pix_fmt", "yuv420p", "-threads", "4",
            "-c:a", "aac", "-b:a", "128k", "-af", $"afade=t=in:d=0.6,afade=t=out:st={fadeOut}:d=1",
            "-shortest", "-movflags", "+faststart", "-fflags", "+bitexact", "-flags", "+bitexact", "-map_metadata", "-1",
            "-f", "mp4", path,
        })
            start.ArgumentList.Add(arg);

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException(
                $"ffmpeg is needed for the videos but could not be started ({e.Message}); install it, e.g. 'apt-get install -y --no-install-recommends ffmpeg'", e);
        }
        using (process)
        {
            // ffmpeg's messages are read as they come, so a full pipe never stalls it.
            var errors = process.StandardError.ReadToEndAsync(cancellation);
            _ = process.StandardOutput.ReadToEndAsync(cancellation);
            try
            {
                using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
                var input = process.StandardInput.BaseStream;
                for (int frame = 0; frame < frames; frame++)
                {
                    cancellation.ThrowIfCancellationRequested();
                    drawFrame(frame, bitmap);
                    input.Write(bitmap.GetPixelSpan());
                }
                input.Close();
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.WaitForExit();
                if (e is OperationCanceledException) throw;
                throw new InvalidOperationException($"ffmpeg stopped early: {ErrorText(errors)}", e);
            }
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"ffmpeg failed with exit code {process.ExitCode}: {ErrorText(errors)}");
        }
    }

    static string ErrorText(Task<string> errors)
    {
        try
        {
            return errors.Wait(TimeSpan.FromSeconds(2)) ? errors.Result.Trim() : "(no message)";
        }
        catch (AggregateException)
        {
            return "(no message)";
        }
    }

    /// <summary>A gentle singing-bowl-like tone: a few partials of <paramref name="baseHz"/> struck every few seconds.</summary>
    public static string BowlTones(double baseHz, double period)
    {
        string f = baseHz.ToString("0.##", CultureInfo.InvariantCulture), p = period.ToString("0.##", CultureInfo.InvariantCulture);
        string half = (period / 2).ToString("0.##", CultureInfo.InvariantCulture);
        return $"0.16*sin(2*PI*{f}*t)*exp(-0.45*mod(t,{p}))" +
               $"+0.09*sin(2*PI*{f}*1.5*t)*exp(-0.5*mod(t+{half},{p}))" +
               $"+0.05*sin(2*PI*{f}*2.76*t)*exp(-0.9*mod(t,{p}))" +
               $"+0.04*sin(2*PI*{f}*0.5*t)";
    }
}
