using SnackStall.Desktop.Rendering;
using SnackStall.Frontend;
using SnackStall.Platform;
using CoreGame = SnackStall.Platform.Game;

namespace SnackStall.Desktop;

public sealed partial class SnackStallHost
{
    /// <summary>What a frame may spend getting the next window's texts and panels ready.</summary>
    private const double WarmupBudgetMs = 1.0;

    /// <summary>Nodes a scripted frame gets ready instead (about what a millisecond does over a run's scene).</summary>
    private const int WarmupNodesPerScriptedFrame = 64;

    /// <summary>Frames the window must keep its size and the scene its tab before the warm-up goes on (a drag waits).</summary>
    private const int WarmupQuietFrames = 3;

    private readonly List<WarmTarget> _warmTargets = new();
    private (Shape Shape, int Width, int Height, bool FullScreen, Scene Scene, string Tab)? _warmKey;
    private int _warmQuiet;
    private Scene? _warmScene;
    private ModuleViewManager? _warmTabs;
    private bool _warmFailed;

    /// <summary>
    /// The windows the scene may be drawn in next, made ready a slice a frame (see <see cref="Renderer.Prewarm"/>):
    /// the window turned on its side (a window's edge dragged past square, a tablet turned), the whole display
    /// (F11) and, in fullscreen, the window it leaves back to, those of them that show the other shape, each at the
    /// canvas scale it would have. The first change of shape then finds its glyphs and corners
    /// made, where it made them all in its own frame, each write into the atlas in the middle of the frame waiting
    /// for the rasteriser.
    /// </summary>
    private void WarmNextWindows()
    {
        if (_game is not { } game || _error != null || _renderer == null || _warmFailed)
            return;
        try
        {
            WarmNextWindows(game, _renderer);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Getting ready ahead is never worth a fault screen: the switch then makes what it needs itself.
            _warmFailed = true;
            _log?.Write(LogKind.Warning, $"the next window's warm-up stopped: {e}");
        }
    }

    private void WarmNextWindows(CoreGame game, Renderer renderer)
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (_warmScene != game.Scene)
        {
            // Found once a scene: the search walks the whole tree.
            _warmScene = game.Scene;
            _warmTabs = game.Scene.ComponentsOf<ModuleViewManager>().FirstOrDefault();
        }
        var manager = _warmTabs;
        var key = (game.Shape, pp.BackBufferWidth, pp.BackBufferHeight, _fullScreen, game.Scene, manager?.Current ?? "");
        if (key != _warmKey)
        {
            _warmKey = key;
            _warmQuiet = 0;
            _warmTargets.Clear();
            var (dw, dh) = Display();
            foreach (var (w, h) in (ReadOnlySpan<(int, int)>)[(pp.BackBufferHeight, pp.BackBufferWidth), (dw, dh), _fullScreen ? (_windowedSize.X, _windowedSize.Y) : (0, 0)])
            {
                if (w <= 0 || h <= 0)
                    continue;
                var shape = Letterbox.ShapeOf(w, h);
                var scale = Letterbox.Fit(w, h, shape).Scale;
                // Only a change of shape is made ready: a window that only grows or shrinks keeps its placement, and the
                // glyphs of every size it passes through would fill the atlas.
                if (shape == game.Shape || _warmTargets.Exists(t => t.Shape == shape && MathF.Abs(t.Scale - scale) < 1e-4f))
                    continue;
                Dictionary<Node, bool>? views = null;
                if (manager != null)
                    manager.ViewsIn(shape, views = new Dictionary<Node, bool>());
                _warmTargets.Add(new WarmTarget(shape, scale, views));
            }
        }
        if (_warmQuiet < WarmupQuietFrames)
        {
            _warmQuiet++;
            return;
        }
        // A screen that stays as it is starts no new pass: it has nothing new to get ready, and it idles on little CPU.
        // Scripts and frame counts take pictures to compare, so their warm-up follows the frames, not the clock;
        // the benches time what a player gets.
        var pace = Automated && !_options.Benchmark ? WarmPace.Counted(WarmupNodesPerScriptedFrame) : WarmPace.Timed(WarmupBudgetMs);
        renderer.Prewarm(game.Scene.Root, _warmTargets, pace, newPass: !_drawSuppressed);
    }
}
