using SnackStall.Platform;

namespace SnackStall.Profile;

/// <summary>
/// The game-mode choice panel: three modes, their descriptions, and the lock on the inspector mode. Until a mode is
/// chosen a prompt stands where its description and buttons will.
/// </summary>
public sealed class SelectMode : Component
{
    public static readonly string[] Descriptions =
    [
        "一百天结束摆摊，需要赚足一百万",
        "无天数限制，可以一直摆摊下去",
        "城管来了，长时间未处理会被城管暂时扣押摊位",
    ];

    public int gameMode = -1;
    public Text? Desc;
    public Node? Selected0;
    public Node? Selected1;
    public Node? Selected2;
    public Node? ButtonContent0;
    public Node? ButtonContent1;
    public Node? ButtonContent2;
    public Node? Lock2;
    public Node? Prompt;

    public const string LockedRefusal = "完成一局游戏后解锁城管模式";
    public Button? Mode2;

    public void Select(int mode)
    {
        gameMode = mode;
        GameMode.gameMode = mode;
        Selected0?.SetActive(mode == 0);
        Selected1?.SetActive(mode == 1);
        Selected2?.SetActive(mode == 2);
        ButtonContent0?.SetActive(mode == 0);
        ButtonContent1?.SetActive(mode == 1);
        ButtonContent2?.SetActive(mode == 2);
        Prompt?.SetActive(mode is < 0 or > 2);
        if (Desc == null)
            return;
        if (mode is >= 0 and <= 2)
            Desc.Value = Descriptions[mode];
        else if (mode == -1)
            Desc.Value = "";
    }

    /// <summary>Hides the panel (opacity 0, no taps), the marks and the button groups, and clears the text.</summary>
    public void Reset()
    {
        if (Node.GetComponent<CanvasGroup>() is { } group)
        {
            Node.KillTweens();
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
        }
        foreach (var n in new[] { Selected0, Selected1, Selected2, ButtonContent0, ButtonContent1, ButtonContent2 })
            n?.SetActive(false);
        Prompt?.SetActive(true);
        if (Desc != null)
            Desc.Value = "";
    }

    /// <summary>The inspector mode opens once character 7 is unlocked (by finishing a run).</summary>
    public void RefreshLock()
    {
        var store = Services.Store;
        Lock2?.SetActive(store.GetInt("Player7") == 0);
        if (Mode2 != null)
            Mode2.Interactable = store.GetInt("Player7") == 1;
    }
}
