/*
 * Turns an object a little on each update, the enum choosing which component of the rotation
 * vector carries the step.
 */
using System.Numerics;
using Concentra.Platform;

namespace Concentra.Presentation;

public enum RotationAxis
{
    Xaxis = 0,
    Yaxis = 1,
    Zaxis = 2,
}

/// <summary>Turns its object about one of its own axes at a whole-number speed, for decoration.</summary>
public sealed class Rotation : Component
{
    public RotationAxis rotationAxis = RotationAxis.Xaxis;

    /// <summary>
    /// A plain factor on the speed: -1 reverses the turn, 0 stops it, 2 doubles it.
    /// </summary>
    public int direction = 1;

    public int speed = 50;

    protected internal override void Update()
    {
        // Scaled by elapsed time, so the turn rate holds at any frame rate: speed 50 over 0.02 s
        // gives 1.
        var angle = (Time.deltaTime * speed) * direction;
        switch (rotationAxis)
        {
            case RotationAxis.Xaxis:
                gameObject.Rotate(new Vector3(angle, 0, 0));
                break;
            case RotationAxis.Yaxis:
                gameObject.Rotate(new Vector3(0, angle, 0));
                break;
            case RotationAxis.Zaxis:
                gameObject.Rotate(new Vector3(0, 0, angle));
                break;
            // A value outside the enum turns nothing.
            default:
                break;
        }
    }
}
