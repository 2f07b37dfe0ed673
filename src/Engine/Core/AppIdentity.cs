namespace HeritageTour.Engine.Core;

/// <summary>
/// How the engine names the app it runs: in the HTTP user agent, the window title, the log category and
/// the object pages call the app through (<c>window.&lt;PageBridge&gt;.postMessage(text)</c>). The app
/// sets it once at start-up, before the first world and the first request
/// (<c>EngineSetup.Identify</c>); the engine alone calls itself "App".
/// </summary>
public sealed record AppIdentity
{
    /// <summary>The identity in force for this process.</summary>
    public static AppIdentity Current { get; internal set; } = new("App");

    public AppIdentity(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        UserAgent = name + "/1.0";
        WindowTitle = name;
        LogCategory = name;
        PageBridge = char.ToLowerInvariant(name[0]) + name[1..];
    }

    public string Name { get; }
    public string UserAgent { get; init; }
    public string WindowTitle { get; init; }
    public string LogCategory { get; init; }

    /// <summary>The name of the page-side object ("heritageTour" for an app called "HeritageTour"); a JavaScript identifier.</summary>
    public string PageBridge { get; init; }
}
