using Concentra.Platform;

namespace Concentra.Scenes;

/// <summary>Shows a face's decorations only while the face's own image is enabled (the sound button's two faces).</summary>
internal sealed class FaceMirror : Component
{
    public Image face = null!;

    public List<Component> parts = [];

    protected internal override void Update()
    {
        var on = face.enabled;
        for (var i = 0; i < parts.Count; i++)
        {
            parts[i].enabled = on;
        }
    }
}
