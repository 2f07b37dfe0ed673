using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Services.Images;

/// <summary>
/// The fade-in of pictures put into their targets: each target's alpha rises from 0 to the alpha it
/// had over the request's fade time, counted from the frame after the picture was shown. A new picture
/// in a fading target ends the running fade first. Main thread only.
/// </summary>
internal sealed class PictureFades(World world)
{
    readonly Dictionary<Component, Fade> _fades = new(ReferenceEqualityComparer.Instance);

    public int Count => _fades.Count;

    /// <summary>Starts a fade of <paramref name="seconds"/> (none for 0 or less, after ending a running one).</summary>
    public bool Start(Component target, float seconds)
    {
        float alpha = ImageTargets.GetAlpha(target);
        if (_fades.Remove(target, out var running))
        {
            ImageTargets.EndRendererFade(target, running.Shader);
            alpha = running.TargetAlpha;
            ImageTargets.SetAlpha(target, alpha);
        }
        if (seconds <= 0) return false;
        var shader = ImageTargets.BeginRendererFade(target);
        ImageTargets.SetAlpha(target, 0);
        _fades[target] = new Fade(alpha, seconds, shader, world.Time.FrameCount);
        return true;
    }

    /// <summary>Moves every fade on by this frame's unscaled time.</summary>
    public void Tick()
    {
        if (_fades.Count == 0) return;
        int frame = world.Time.FrameCount;
        float dt = world.Time.UnscaledDeltaTime;
        foreach (var (target, fade) in _fades.ToArray())
        {
            if (!ImageTargets.IsAlive(target)) { _fades.Remove(target); continue; }
            if (fade.StartFrame == frame) continue; // starts counting from the frame after it was shown
            fade.Elapsed += dt;
            float t = Math.Min(1f, fade.Elapsed / fade.Seconds);
            ImageTargets.SetAlpha(target, fade.TargetAlpha * t);
            if (t >= 1f)
            {
                ImageTargets.EndRendererFade(target, fade.Shader);
                _fades.Remove(target);
            }
        }
    }

    sealed class Fade(float targetAlpha, float seconds, ShaderKind? shader, int startFrame)
    {
        public readonly float TargetAlpha = targetAlpha;
        public readonly float Seconds = seconds;
        public readonly ShaderKind? Shader = shader;
        public readonly int StartFrame = startFrame;
        public float Elapsed;
    }
}
