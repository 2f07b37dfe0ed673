namespace HeritageTour.Content.Checking;

/// <summary>How bad a problem is: an error breaks something a visitor meets; a warning costs or risks something.</summary>
public enum Severity { Warning, Error }

/// <summary>
/// One thing wrong with the content, at its place in the document ("menu.othersites[3].thumbnail"),
/// with the address it concerns when there is one.
/// </summary>
public sealed record Problem(string Path, Severity Severity, string Message, string? Url = null)
{
    /// <summary>The place the path lies in ("menu.othersites[3]"), or "" for the document's own members.</summary>
    public string Place { get; } = CataloguePath.PlaceOf(Path);
}
