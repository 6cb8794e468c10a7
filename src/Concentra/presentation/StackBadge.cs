using System.Numerics;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Score;

namespace Concentra.Presentation;

/// <summary>
/// In Single Ring the set waits stacked at one point and looks like one piece: a small badge at the
/// stack's shoulder says how many pieces it holds (a carried one has left it).
/// </summary>
public sealed class StackBadge : Component, IDrawable
{
    public GameObject? stackPoint;

    public Vector2 offset = new(0.44f, 0.4f);

    public float diameter = 0.36f;

    public float textSize = 30f;

    public Color face = Color.White;

    public Color rim = Color.White;

    public Color textColor = Color.Black;

    protected internal override bool WantsUpdate => false;

    /// <summary>The pieces waiting in the stack now; 0 outside Single Ring.</summary>
    public static int Count(GameObject? stackPoint)
    {
        var gen = RandomGen.Inst;
        var modes = GameModeManager.Inst;
        if (stackPoint == null || gen == null || !gen.IsAlive || modes == null || !modes.IsAlive || modes.gameMode != GameMode.OneRingMode)
        {
            return 0;
        }

        var n = 0;
        var list = gen.list;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].IsAlive && list[i].gameObject.Parent == stackPoint && !DropPreview.IsCarried(list[i]))
            {
                n++;
            }
        }

        return n;
    }

    public void Draw(DrawContext ctx, in Matrix4x4 world)
    {
        var n = Count(stackPoint);
        if (n <= 0)
        {
            return;
        }

        var p = stackPoint!.position + new Vector3(offset.X, offset.Y, 0f);
        ctx.Graphics.DrawRing(DropPreview.Square(ctx, p, diameter * 1.16f), 0f, rim, 1f);
        ctx.Graphics.DrawRing(DropPreview.Square(ctx, p, diameter), 0f, face, 1f);
        ctx.Graphics.DrawText(Digits.Of(n), ctx.ToCanvas(p), textSize, textColor, TextAlign.Center);
    }
}
