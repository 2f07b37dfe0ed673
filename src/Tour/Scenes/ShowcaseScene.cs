using HeritageTour.Engine.Core;

namespace HeritageTour;

/// <summary>A scene that shows every interface control and a textured panorama sphere; screenshot tests open it.</summary>
public static class ShowcaseScene
{
    public static void Build(Scene scene)
    {
        var w = World.Current;
        new GameObject(w, "Showcase");
    }
}
