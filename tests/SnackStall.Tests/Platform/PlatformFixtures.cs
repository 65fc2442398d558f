using SnackStall.Platform;

namespace SnackStall.Tests.Platform;

/// <summary>A bare game with one empty scene, for presentation-layer tests.</summary>
internal static class TestGame
{
    public static Game Create(int seed = 1)
    {
        var game = new Game(GameServices.Headless(seed: seed, assets: new MemoryAssets()));
        game.RegisterScene("Test", g => new Scene("Test", g));
        game.LoadSceneNow("Test");
        return game;
    }

    public static Node Add(this Game game, string name, float w = 100, float h = 100)
    {
        var node = new Node(name) { Size = new System.Numerics.Vector2(w, h) };
        game.Scene.Root.AddChild(node);
        return node;
    }
}

/// <summary>Sells one portion whenever its timer passes the cycle, like a stall slot.</summary>
internal sealed class CycleCounter : Component
{
    public float Cycle = 0.3f;
    public float Timer;
    public int Sales;
    public int Ticks;
    public int Starts;

    public override void Start() => Starts++;

    public override void Update(float dt)
    {
        Ticks++;
        Timer += dt;
        if (Timer >= Cycle)
        {
            Timer = 0f;
            Sales++;
        }
    }
}
