using SnackStall.Platform;
using SnackStall.State;
using CoreGame = SnackStall.Platform.Game;

namespace SnackStall.Desktop.Loop;

/// <summary>
/// The run's last save on the way out of the window. Every way out (the close button, Esc then 确定 on the
/// menu, TERM/INT/HUP, the end of a script) passes here before the store's closing flush, so the seconds
/// since the last autosave are kept too.
/// </summary>
public static class ExitCapture
{
    public static void Run(CoreGame? game, ILog? log)
    {
        if (game == null)
            return;
        try
        {
            SaveAndReload.Find(game)?.SaveBeforeExit();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The flush that follows still writes whatever the last autosave left pending.
            log?.Write(LogKind.Exception, $"the run could not be captured at exit: {e.GetType().Name}: {e.Message}", e.ToString());
        }
    }
}
