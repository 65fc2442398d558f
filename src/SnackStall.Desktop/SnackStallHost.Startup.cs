using SnackStall.Desktop.Loop;
using SnackStall.Desktop.Services;
using SnackStall.Frontend;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.Scenario;
using CoreGame = SnackStall.Platform.Game;

namespace SnackStall.Desktop;

public sealed partial class SnackStallHost
{
    /// <summary>
    /// Opens the profile in <paramref name="profileDirectory"/> and starts the game on it, with a script when given
    /// (from step <paramref name="resumeAt"/> when the script began on the restore offer).
    /// </summary>
    private void StartGame(string profileDirectory, string? script, int resumeAt = 0)
    {
        try
        {
            _store = SqliteProfileStore.Open(profileDirectory);
            _log!.Release();
        }
        catch (ProfileStoreException e)
        {
            _log!.Release(e.Failure == ProfileStoreFailure.InUse ? Path.Combine(_profileDirectory, RefusedLogName) : null);
            _log.Write(LogKind.Error, $"profile {e.FilePath} cannot be opened ({e.Failure}): {e.Message}");
            // The Chinese reason is the heading; the path under it and the English detail go in the small print.
            var lines = e.PlayerMessage.Split('\n', 2);
            var detail = e.Message.Contains(e.FilePath, StringComparison.Ordinal) ? e.Message : $"{e.Message}\n{e.FilePath}";
            var screen = new ErrorScreen(lines[0], lines.Length > 1 ? $"{lines[1]}\n\n{detail}" : detail);
            // A damaged file (or a folder in its place) can be replaced by a backup; a locked or read-only one cannot.
            if (e.Failure is ProfileStoreFailure.NotADatabase or ProfileStoreFailure.NotAFile
                && ProfileBackups.NewestThatOpens(profileDirectory) is { } backup)
            {
                OfferRestore(ProfileStoreException.ReasonInChinese(e.Failure), e.FilePath, screen, backup, profileDirectory, script);
                return;
            }
            ShowError(screen);
            return;
        }
        _store.Log = _log;
        _store.BackUpIfNoneToday();

        PlaceWindow(_store);
        _lifecycle = new WindowLifecycle();
        _ads = new CountdownAdService();
        var seed = _options.Seed ?? Environment.TickCount;
        IAdService ads = script != null ? new InstantAdService() : _ads;
        var services = new GameServices(_store, new SeededRandom(seed), new SystemClock(), _audio!, new DesktopLinks(_log!),
            ads, _tilt, _lifecycle, new FileAssets(_dataDirectory), _log!);
        try
        {
            if (_options.Gallery)
            {
                _game = new CoreGame(services);
                _game.RegisterScene(GalleryScene, Gallery.Build);
                _game.LoadSceneNow(GalleryScene);
            }
            else
            {
                _game = GameSetup.Create(services);
                _game.SceneLoaded += scene =>
                {
                    // The menu lives in the game scene: its first load is what a player waits for.
                    if (scene.Name == GameSetup.GameScene && !_menuReported)
                    {
                        _menuReported = true;
                        Console.WriteLine($"startup: game scene with the menu after {_sinceStart.Elapsed.TotalMilliseconds:F0} ms (the logo intro takes 3 s of it)");
                    }
                };
            }
            FollowWindowShape();
            if (script != null)
            {
                if (_options.OpenTimes && _benchViews == null)
                    _openTimes = new OpenTimes();
                _runner = new ScenarioRunner(_game, path => SaveScreenshot(path));
                _runner.Begin(ScenarioScript.Load(script), resumeAt);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fault("start-up", e);
        }
    }

    /// <summary>The restore offer, a scene of its own over a throw-away store; the choice is carried out between frames.</summary>
    private void OfferRestore(string reason, string filePath, ErrorScreen screen, ProfileBackups.Backup backup, string directory, string? script)
    {
        _log!.Write(LogKind.Info, $"offering the backup {backup.Path} of {backup.LocalText}");
        _offer = (screen, backup, directory, script);
        _lifecycle = new WindowLifecycle();
        var services = new GameServices(new MemoryProfileStore(), new SeededRandom(_options.Seed ?? 1), new SystemClock(), _audio!,
            new DesktopLinks(_log!), new InstantAdService(), _tilt, _lifecycle, new FileAssets(_dataDirectory), _log!);
        _game = new CoreGame(services);
        var offer = new RestoreOffer(reason, filePath, backup.LocalText, () => _restoreChosen = true, () => _restoreChosen = false);
        _game.RegisterScene(RestoreOfferLayout.SceneName, g => RestoreOfferLayout.Build(g, offer));
        _game.LoadSceneNow(RestoreOfferLayout.SceneName);
        if (script != null)
        {
            _runner = new ScenarioRunner(_game, path => SaveScreenshot(path));
            _runner.Begin(ScenarioScript.Load(script));
        }
    }

    /// <summary>Restores and starts the game on the backup, or leaves everything as it is and shows why.</summary>
    private void ResolveOffer()
    {
        if (_restoreChosen is not { } restore || _offer is not { } offer)
            return;
        _restoreChosen = null;
        _offer = null;
        var resumeAt = _runner?.NextStep ?? 0;
        _runner = null;
        _game = null;
        if (!restore)
        {
            _log!.Write(LogKind.Info, "the backup was not restored; the profile is left as it was");
            ShowError(offer.Screen);
            return;
        }
        try
        {
            var aside = ProfileBackups.Restore(offer.Directory, offer.Backup, DateTime.UtcNow);
            _log!.Write(LogKind.Info, $"restored the backup {offer.Backup.Path}; the damaged profile is kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log!.Write(LogKind.Error, $"the backup {offer.Backup.Path} could not be restored: {e.Message}");
            ShowError(new ErrorScreen("无法从备份恢复", $"{e.Message}\n{offer.Backup.Path}"));
            return;
        }
        StartGame(offer.Directory, offer.Script, resumeAt);
    }

    private void Fault(string where, Exception e)
    {
        _log?.Write(LogKind.Exception, $"{where}: {e.GetType().Name}: {e.Message}", e.ToString());
        if (_log == null)
            Console.Error.WriteLine(e);
        ShowError(new ErrorScreen("游戏出错了", $"{e.GetType().Name}: {e.Message}\n\n{_log?.FilePath ?? LogPath}"));
    }

    /// <summary>
    /// Switches to the error screen. An automated run fails; a script or benchmark stops at once, a run of
    /// a fixed number of frames goes on so that its screenshot shows the error.
    /// </summary>
    private void ShowError(ErrorScreen screen)
    {
        _error ??= screen;
        if (!Automated)
            return;
        ExitCode = 1;
        if (_options.Script != null || _options.Benchmark)
        {
            Console.Error.WriteLine($"error: {screen.PlayerMessage}: {screen.Detail}");
            Exit();
        }
    }
}
