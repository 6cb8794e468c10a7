using System.Numerics;
using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>Turns its object about z at a fractional speed, for decoration.</summary>
public sealed class RotationScript : Component
{
    public float speed = 30f;

    protected internal override void Start()
    {
    }

    protected internal override void Update() => gameObject.Rotate(new Vector3(0, 0, Time.deltaTime * speed));
}
