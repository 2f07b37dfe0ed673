namespace HeritageTour.Tests.Localisation;

/// <summary>The committed language script, run by the real app in a window against the small demo content.</summary>
public class LanguageScriptTests
{
    [WindowFact]
    public void Switching_the_menu_to_Nepali_and_Hindi_and_back_passes_its_script_in_a_window() =>
        WindowedApp.RunCommittedScript("language-tour.txt",
            "language-dropdown", "menu-nepali", "place-page-nepali", "place-help-nepali", "menu-hindi", "place-page-hindi", "frame-rate");
}
