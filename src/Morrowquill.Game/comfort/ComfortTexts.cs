namespace Morrowquill.Game.Comfort;

/// <summary>
/// The string-table keys the comfort behaviours show from their own code (no story or scene
/// names them), so that the content check counts them as used.
/// </summary>
public static class ComfortTexts
{
    public const string PauseTitle = "pause.title";
    public const string PauseResume = "pause.resume";
    public const string PauseSettings = "pause.settings";
    public const string PauseLoad = "pause.load";
    public const string PauseMenu = "pause.menu";
    public const string PauseQuit = "pause.quit";
    public const string PauseAskLoad = "pause.ask_load";
    public const string PauseAskMenu = "pause.ask_menu";
    public const string Yes = "pause.yes";
    public const string No = "pause.no";
    public const string DialogueLog = "dialogue.log";
    public const string DialogueLogHint = "dialogue.log_hint";

    /// <summary>Every key above.</summary>
    public static IReadOnlyList<string> Keys { get; } =
        [PauseTitle, PauseResume, PauseSettings, PauseLoad, PauseMenu, PauseQuit, PauseAskLoad, PauseAskMenu, Yes, No, DialogueLog, DialogueLogHint];
}
