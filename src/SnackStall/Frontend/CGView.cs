using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Frontend;

/// <summary>
/// The intro story before a new run: three panels, each typing its sentence, then offering to go on. A tap
/// finishes the typing; 跳过 leaves the story for the run.
/// </summary>
public sealed class CGView : Component
{
    public static readonly string[] Sentences =
    [
        "朋友借贷一百万，你成为了他的担保人，并签署了协议。",
        "后来，朋友人间蒸发，任何手段都联系不上。",
        "债主找上门来，限你一百天内还上一百万债款！！！",
    ];

    public Node? CG1;
    public Node? CG2;
    public Node? CG3;
    public Text? CG1Desc;
    public Text? CG2Desc;
    public Text? CG3Desc;
    public Node? CG1Continue;
    public Node? CG2Continue;
    public Node? CG3Continue;

    public void ShowCG1() => ShowPanel(CG1, CG1Desc, CG1Continue, Sentences[0]);

    public void ShowCG2() => ShowPanel(CG2, CG2Desc, CG2Continue, Sentences[1]);

    public void ShowCG3() => ShowPanel(CG3, CG3Desc, CG3Continue, Sentences[2]);

    private static void ShowPanel(Node? panel, Text? desc, Node? next, string sentence)
    {
        if (panel == null || desc == null)
            return;
        desc.Value = "";
        if (next != null)
            next.LocalScale = Vector3.Zero;
        panel.KillTweens();
        panel.ScaleTo(Vector3.One, 0.3f).OnComplete(() =>
            desc.TypeText(sentence, 3f).OnComplete(() => next?.ScaleTo(Vector3.One, 0.2f)));
    }

    /// <summary>
    /// A tap on a story panel finishes its opening and the typing of its sentence at once; the continue control
    /// then appears as it does after the typing.
    /// </summary>
    public void FinishTyping(int panel)
    {
        var (node, desc) = panel switch
        {
            1 => (CG1, CG1Desc),
            2 => (CG2, CG2Desc),
            _ => (CG3, CG3Desc),
        };
        if (node == null || desc == null || node.LocalScale == Vector3.Zero)
            return;
        node.KillTweens(complete: true);
        desc.Node.KillTweens(complete: true);
    }

    public void ResetCG()
    {
        foreach (var panel in new[] { CG1, CG2, CG3 })
        {
            if (panel == null)
                continue;
            panel.KillTweens();
            panel.LocalScale = Vector3.Zero;
        }
    }
}
