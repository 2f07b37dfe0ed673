using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;

namespace HeritageTour.Catalogue;

/// <summary>Keyboard habits of the start scene: Esc or Space during the intro does what the skip button does.</summary>
public sealed class MenuKeys : Behaviour
{
    /// <summary>The intro's skip behaviour.</summary>
    public SkipVideoScript? skip;

    protected override void Update()
    {
        if (skip?.skipBtnObj is not { ActiveInHierarchy: true }) return;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Space)) skip.SkipVideoAndLoadApi();
    }
}
