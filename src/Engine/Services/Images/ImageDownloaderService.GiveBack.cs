using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Services.Images;

public sealed partial class ImageDownloaderService
{
    /// <summary>
    /// How long a shared picture that nothing has drawn keeps its CPU pixels (the cards of lists nobody
    /// has opened yet: thousands of cards share a few dozen pictures, each a few hundred KB that would sit
    /// in memory). After that it gives them back, and they are read from the disk cache and decoded anew
    /// when the renderer first wants to draw it. Zero or less keeps them.
    /// </summary>
    public double GiveBackUndrawnSeconds { get; set; } = 5;

    /// <summary>Lets a shared picture make its pixels again from the cached file, and give them back if nothing draws it soon.</summary>
    void MayGiveBack(Job job, Texture texture)
    {
        double wait = GiveBackUndrawnSeconds;
        if (wait <= 0 || texture.Pixels == null) return;
        string url = job.Url;
        int bound = job.DecodedBound, width = texture.Width, height = texture.Height;
        var cancel = _cancel.Token;
        texture.PixelSource = async () =>
        {
            var bytes = Cache.TryRead(url);
            if (bytes == null) return null;
            var plan = ImageDecoder.Plan(bytes, Math.Min(bound > 0 ? bound : MaxTextureSize, MaxTextureSize));
            if (plan.Width != width || plan.Height != height) return null;
            var image = await DecodeWithinBudgetAsync(bytes, plan, bytes.Length, cancel);
            return image.Pixels;
        };
        _ = Task.Delay(TimeSpan.FromSeconds(wait), cancel).ContinueWith(t =>
        {
            if (!t.IsCanceled) Deliver(() => texture.GiveBackPixels());
        }, TaskScheduler.Default);
    }
}
