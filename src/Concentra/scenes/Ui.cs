/*
 * Builds scene objects in code, with positions and sizes in world units and text sizes in canvas
 * pixels. Node creates and places the object, and the other builders add an Image or Text to it
 * and return that component. Button is layered on Panel and Label, so a change to either also
 * changes buttons. Nothing is kept between calls; the caller holds whatever it needs from the
 * returned component.
 */
using System.Numerics;
using Concentra.Platform;

namespace Concentra.Scenes;

/// <summary>Small builders for the scene author: panels, labels, buttons, rings, in world units.</summary>
internal static class Ui
{
    /// <summary>
    /// The position is relative to the parent, with z fixed at 0.
    /// </summary>
    public static GameObject Node(Scene s, string name, GameObject? parent, float x = 0, float y = 0)
    {
        var go = s.Create(name, parent);
        go.localPosition = new Vector3(x, y, 0);
        return go;
    }

    public static Image Panel(Scene s, string name, GameObject parent, float x, float y, float w, float h, Color c, float radius = 0.18f, bool blocks = true)
    {
        var go = Node(s, name, parent, x, y);
        var img = go.AddComponent<Image>();
        img.size = new Vector2(w, h);
        img.color = c;
        // A radius of 0 or less selects the plain rectangle, which is how FullScreen gets square
        // corners.
        img.shape = radius > 0 ? ImageShape.RoundedRect : ImageShape.Rect;
        img.cornerRadius = radius;
        img.raycastTarget = blocks;
        return img;
    }

    /// <summary>A full-canvas panel that stops the pointer from reaching anything beneath it.</summary>
    public static Image FullScreen(Scene s, string name, GameObject parent, Color c) =>
        Panel(s, name, parent, 0, 0, 5.7f, 10.1f, c, 0, true);

    public static Text Label(Scene s, string name, GameObject parent, float x, float y, string text, float px, Color c, TextAlign align = TextAlign.Center)
    {
        var go = Node(s, name, parent, x, y);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = px;
        t.color = c;
        t.alignment = align;
        return t;
    }

    public static Button Button(Scene s, string name, GameObject parent, float x, float y, float w, float h, Color c, string caption, float px, string handler, Action call, Color? textColor = null)
    {
        // The radius is capped at half the height: h = 0.88 gives 0.22, while h = 0.3 gives 0.15.
        var img = Panel(s, name, parent, x, y, w, h, c, Math.Min(h / 2f, 0.22f), true);
        var b = img.gameObject.AddComponent<Button>();
        // An empty handler name leaves the button without a listener, and call is then ignored.
        if (handler.Length > 0)
        {
            b.AddListener(handler, call);
        }

        if (caption.Length > 0)
        {
            // Parented to the panel at 0, 0, so the caption moves and hides with its button.
            Label(s, name + "Caption", img.gameObject, 0, 0, caption, px, textColor ?? Theme.Text);
        }

        return b;
    }

    public static Image Ring(Scene s, string name, GameObject parent, float x, float y, float diameter, float innerRatio, Color c)
    {
        var go = Node(s, name, parent, x, y);
        var img = go.AddComponent<Image>();
        // With no hole to cut, a ratio of 0 or less draws a full disc.
        img.shape = innerRatio <= 0 ? ImageShape.Disc : ImageShape.Ring;
        img.size = new Vector2(diameter, diameter);
        img.innerRatio = innerRatio;
        img.color = c;
        return img;
    }
}
