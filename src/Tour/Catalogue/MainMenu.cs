using HeritageTour.Engine.Core;

namespace HeritageTour.Catalogue;

/// <summary>Marks the main menu's root object; it carries no behaviour of its own.</summary>
public sealed class MainMenu : Behaviour
{
}
