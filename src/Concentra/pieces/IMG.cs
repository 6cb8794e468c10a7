using System.Numerics;
using Concentra.Platform;

namespace Concentra.Pieces;

public enum IMGState
{
    ALIVE = 0,
    DEAD = 1,
}

/// <summary>One ring of a piece, later of a slot: its picture shows exactly while it is ALIVE.</summary>
public sealed class IMG : Component
{
    public Image image = null!;

    public IMGState state = IMGState.DEAD;

    public bool allowRotation;

    protected internal override void Update()
    {
        if (allowRotation)
        {
            gameObject.Rotate(new Vector3(0f, 0f, 10f * Time.deltaTime));
        }
    }
}
