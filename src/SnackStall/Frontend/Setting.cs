using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Frontend;

/// <summary>
/// The settings panel: background music, sound effects and idle play, each a profile key that reads 1 for on.
/// Missing keys get their defaults the first time the settings are created; every switch acts on the audio at once.
/// </summary>
public sealed class Setting : Component
{
    public const string MusicKey = "Music";
    public const string SoundEffectKey = "SoundEffect";
    public const string GuajiKey = Calendar.SleepController.GuajiKey;

    public Node? SettingPanel;

    /// <summary>The background music on the root view.</summary>
    public MusicSource? Music;

    public AudioSource? Click;
    public AudioSource? PotSound;
    public AudioSource? Turntable;
    public AudioSource? Cooking;
    public AudioSource? Board;
    public AudioSource? ChengguanLock;

    public Node? MusicClose;
    public Node? MusicOpen;
    public Node? SoundEffectClose;
    public Node? SoundEffectOpen;
    public Node? GuajiClose;
    public Node? GuajiOpen;

    public bool IsOpen => SettingPanel != null && SettingPanel.LocalScale != Vector3.Zero;

    public override void Start() => RefreshSetting();

    /// <summary>The effects' volume before any settings object exists (the welcome scene): on unless turned off.</summary>
    public static float EffectsVolume(IProfileStore store) =>
        store.HasKey(SoundEffectKey) && store.GetInt(SoundEffectKey) != 1 ? 0f : 1f;

    public void RefreshSetting()
    {
        var store = Services.Store;
        if (!store.HasKey(MusicKey))
            store.SetInt(MusicKey, 1);
        if (!store.HasKey(SoundEffectKey))
            store.SetInt(SoundEffectKey, 1);
        if (!store.HasKey(GuajiKey))
            store.SetInt(GuajiKey, 0);
        var music = store.GetInt(MusicKey) == 1 ? 1f : 0f;
        var effects = store.GetInt(SoundEffectKey) == 1 ? 1f : 0f;
        if (Music != null)
            Music.Volume = music;
        foreach (var source in new[] { Click, PotSound, Turntable, Cooking, Board, ChengguanLock })
        {
            if (source != null)
                source.Volume = effects;
        }
        // Every button's own tap follows the sound-effect switch as well.
        Game.SoundVolume = effects;
        ShowPair(MusicClose, MusicOpen, store.GetInt(MusicKey));
        ShowPair(SoundEffectClose, SoundEffectOpen, store.GetInt(SoundEffectKey));
        ShowPair(GuajiClose, GuajiOpen, store.GetInt(GuajiKey));
    }

    private static void ShowPair(Node? close, Node? open, int value)
    {
        close?.SetActive(value == 0);
        open?.SetActive(value == 1);
    }

    // The panel also opens from the pause panel, where the game's clock stands still: it animates on real time.
    public void EnterSettingPanel()
    {
        if (SettingPanel == null)
            return;
        SettingPanel.KillTweens();
        SettingPanel.ScaleTo(Vector3.One, 0.2f).Unscaled();
    }

    public void ExitSettingPanel()
    {
        if (SettingPanel == null)
            return;
        SettingPanel.KillTweens();
        SettingPanel.ScaleTo(Vector3.Zero, 0.2f).Unscaled();
    }

    public void OpenMusic() => Write(MusicKey, 1);
    public void CloseMusic() => Write(MusicKey, 0);
    public void OpenSoundEffect() => Write(SoundEffectKey, 1);
    public void CloseSoundEffect() => Write(SoundEffectKey, 0);
    public void OpenGuaji() => Write(GuajiKey, 1);
    public void CloseGuaji() => Write(GuajiKey, 0);

    private void Write(string key, int value)
    {
        Services.Store.SetInt(key, value);
        RefreshSetting();
    }
}
