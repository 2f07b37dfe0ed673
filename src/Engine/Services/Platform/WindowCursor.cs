using HeritageTour.Engine.Core;
using Raylib_cs;

namespace HeritageTour.Engine.Services.Platform;

/// <summary>
/// Shows or hides the mouse cursor over the window as <see cref="Screen.CursorVisible"/> says, after
/// every frame. A scene that hides it need not show it again: a scene change brings it back.
/// </summary>
public sealed class WindowCursor : IFrameHook
{
    bool _hidden;
    string? _scene;

    public void AfterFrame(World world)
    {
        var settings = world.GetOrAddService<ScreenSettings>();
        var scene = world.Scenes.ActiveScene.Name;
        if (scene != _scene)
        {
            _scene = scene;
            settings.CursorVisible = true;
        }
        bool hide = !settings.CursorVisible;
        if (hide == _hidden || !Raylib.IsWindowReady()) return;
        if (hide) Raylib.HideCursor();
        else Raylib.ShowCursor();
        _hidden = hide;
    }
}
