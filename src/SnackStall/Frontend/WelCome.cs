using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Frontend;

/// <summary>
/// The welcome scene: the consent dialog for the privacy terms, then the logo intro that loads the game scene.
/// A profile that has already accepted the terms skips the dialog and goes straight to the intro.
/// </summary>
public sealed class WelCome : Component
{
    public const string ConsentKey = "yszc";
    public const string WelcomeSound = "welcome";

    public Node? Logo;
    public Node? Name;
    public Node? Tips;
    public Node? YSZC;

    /// <summary>Address of the privacy-terms page.</summary>
    public string PrivacyAddress = LinkSettings.Default.Privacy;

    public bool IntroStarted { get; private set; }

    public override void Start()
    {
        if (Services.Store.GetInt(ConsentKey) == 1)
            Show();
        else
            Yinsizhengce();
    }

    /// <summary>Fades the title, logo and notice in, holds, fades out; the logo's last fade loads "Game" (3 s in all).</summary>
    public void Show()
    {
        IntroStarted = true;
        // The game scene is built a part per frame while the logo shows; its load at the end only swaps it in.
        Game.PrepareScene(GameSetup.GameScene);
        // The welcome scene has no settings object of its own; the stored switch holds here too.
        Game.SoundVolume = Setting.EffectsVolume(Services.Store);
        Services.Audio.Play(WelcomeSound, Game.SoundVolume);
        FadeChain(Name);
        FadeChain(Logo)?.OnComplete(() => Game.LoadScene(GameSetup.GameScene));
        FadeChain(Tips);
    }

    private static Tween? FadeChain(Node? node) =>
        node?.FadeTo(1f, 1f).Then().FadeTo(1f, 1f).Then().FadeTo(0f, 1f);

    public void Yinsizhengce()
    {
        if (YSZC == null)
            return;
        YSZC.ScaleTo(new Vector3(1.1f, 1.1f, 1.1f), 0.3f).Then().ScaleTo(Vector3.One, 0.02f);
    }

    public void Yes()
    {
        Services.Store.SetInt(ConsentKey, 1);
        if (YSZC != null)
            YSZC.LocalScale = Vector3.Zero;
        Show();
    }

    /// <summary>Refusing ends the app at once; nothing is written.</summary>
    public void No() => Services.Lifecycle.Quit();

    /// <summary>The privacy terms, read in the game.</summary>
    public InfoPanel? Privacy;

    /// <summary>Shows the privacy terms: in the game, or at their page where the project has one.</summary>
    public void Link()
    {
        if (Privacy != null)
            Privacy.Open();
        else if (PrivacyAddress.Length > 0)
            Menu.OpenLink(Game, PrivacyAddress);
    }
}
