/*
 * Builds the loading scene in one pass: the camera, an AdsManager when ad services are given, a
 * canvas with the title, two turning rings and a label, and last the LoadingScene component, which
 * receives that label. Build only creates and wires objects; the components do the work
 * afterwards.
 */
using System.Numerics;
using Concentra.Ads;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Presentation;

namespace Concentra.Scenes;

/// <summary>The loading scene: title, a spinning ring, the animated label, and the advertising bridge that lives on.</summary>
internal static class LoadingSceneSetup
{
    public const string Name = "Loading";

    public static void Build(Scene s, GameAssets assets)
    {
        var cam = Ui.Node(s, "Main Camera", null);
        cam.localPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().backgroundColor = Theme.Background;

        // Null services mean that no AdsManager object is created, rather than one with nothing to
        // call.
        if (assets.Ads != null)
        {
            var ads = Ui.Node(s, "AdsManager", null);
            ads.AddComponent<AdsManager>().services = assets.Ads;
        }

        var canvas = Ui.Node(s, "Canvas", null);
        Ui.FullScreen(s, "Background", canvas, Theme.Background);
        Ui.Label(s, "Title", canvas, 0, 1.9f, "CONCENTRA", Theme.Title, Theme.Text);
        var spinner = Ui.Ring(s, "Spinner", canvas, 0, -0.2f, 1.3f, 0.82f, Theme.Palette[1]);
        // The radial fill at 0.7 leaves a gap in the ring; a full ring would look the same at
        // every angle, so its spin could not be seen.
        spinner.fillMethod = FillMethod.Radial;
        spinner.fillAmount = 0.7f;
        spinner.gameObject.AddComponent<RotationScript>().speed = -220f;
        Ui.Ring(s, "SpinnerInner", canvas, 0, -0.2f, 0.8f, 0.7f, Theme.Palette[0]).gameObject.AddComponent<Rotation>().rotationAxis = RotationAxis.Yaxis;
        var label = Ui.Label(s, "LoadingText", canvas, 0, -1.5f, "Loading", Theme.Body, Theme.TextDim);

        var loader = Ui.Node(s, "LoadingScene", null);
        loader.AddComponent<LoadingScene>().LoadingText = label;
    }
}
