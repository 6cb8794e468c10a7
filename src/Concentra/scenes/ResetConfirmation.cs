using System.Numerics;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Presentation;

namespace Concentra.Scenes;

/// <summary>Opening the reset question: the reset button shrinks away and the two answers slide in beside it.</summary>
internal static class ResetConfirmation
{
    /// <summary>How far each answer sits from the middle once the question is open.</summary>
    public const float AnswerOffset = 0.85f;

    public static void Open(GameManager gm)
    {
        var tweens = gm.gameObject.Engine.Tweens;
        var y = gm.reset.position.Y;
        tweens.Scale(gm.reset, Vector3.Zero, 0.25f, Ease.InOutExpo);
        tweens.Move(gm.accept, new Vector3(-AnswerOffset, y, 0f), 0.4f, Ease.OutExpo);
        tweens.Move(gm.decline, new Vector3(AnswerOffset, y, 0f), 0.4f, Ease.OutExpo);
        AudioController.audio.PlaySfx(0);
    }
}
