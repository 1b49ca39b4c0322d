namespace Morrowquill.Game.Comfort;

/// <summary>
/// The string-table keys the comfort behaviours show from their own code (no story or scene
/// names them), so that the content check counts them as used.
/// </summary>
public static class ComfortTexts
{
    public const string PauseTitle = "overlay.title";
    public const string PauseResume = "overlay.resume";
    public const string PauseSettings = "overlay.settings";
    public const string PauseLoad = "overlay.load";
    public const string PauseMenu = "overlay.menu";
    public const string PauseQuit = "overlay.quit";
    public const string PauseAskLoad = "overlay.ask_load";
    public const string PauseAskMenu = "overlay.ask_menu";
    public const string Yes = "overlay.yes";
    public const string No = "overlay.no";
    public const string DialogueLog = "dialogue.log";
    public const string DialogueLogHint = "dialogue.log_hint";
    public const string WebNoBrowser = "menu.web_no_browser";

    /// <summary>Beginnings of keys the code makes from a name: "place." + a scene name in lower case.</summary>
    public static IReadOnlyList<string> Prefixes { get; } = ["place."];

    /// <summary>Every key above.</summary>
    public static IReadOnlyList<string> Keys { get; } =
        [PauseTitle, PauseResume, PauseSettings, PauseLoad, PauseMenu, PauseQuit, PauseAskLoad, PauseAskMenu, Yes, No, DialogueLog, DialogueLogHint, WebNoBrowser];
}
