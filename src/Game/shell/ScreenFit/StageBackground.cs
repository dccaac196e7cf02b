/*
 * Builds the background shown beside a pillar-boxed view: a camera, a solid fill and twelve faint
 * vertical stripes under one root. The finished root is handed to a BackgroundController, whose
 * static Instance lets later calls return the same one.
 */
using System.Numerics;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Engine.World;

namespace Riffmarch.Shell;

/// <summary>The kept background camera and what it shows beside a pillar-boxed view: the dimmed stage with its strings.</summary>
public static class StageBackground
{
    public static readonly Color Side = Color.FromHex("0f0b1c");

    /// <summary>Creates the kept background once per process; later boots find it.</summary>
    public static BackgroundController EnsureExists()
    {
        if (BackgroundController.Instance is { IsDestroyed: false } kept) return kept;
        var root = UiRoot.Create("Background", UiLayer.Menu, -100);
        var camera = root.SceneObject.AddComponent<Camera>();
        camera.CullingMask = 0;
        camera.Depth = -10;
        root.Camera = camera;
        ShellUi.Solid(ShellUi.Fill<UISprite>("Side", root.SceneObject), Side);
        Color[] strings = [StyleSheet.Palette.Magenta, StyleSheet.Palette.Cyan, StyleSheet.Palette.Gold, StyleSheet.Palette.Orange];
        for (var i = 0; i < 12; i++)
        {
            var stripe = ShellUi.Solid(UIWidget.Create<UISprite>("String" + i, root.SceneObject), strings[i % strings.Length]);
            var rt = stripe.RectTransform;
            // Equal X anchors centre the stripe in its twelfth of the width, from about 0.042 for
            // the first to 0.958 for the last, while Y from 0 to 1 stretches it over the full
            // height.
            rt.AnchorMin = new Vector2((i + 0.5f) / 12f, 0);
            rt.AnchorMax = new Vector2((i + 0.5f) / 12f, 1);
            rt.SizeDelta = new Vector2(4, 0);
            stripe.Alpha = 0.18f;
        }
        var controller = root.SceneObject.AddComponent<BackgroundController>();
        controller._backgroundCamera = camera;
        // Switching off and on runs OnEnable again now that the camera is assigned; an earlier run
        // would have found it null and left its state unset.
        controller.Enabled = false;
        controller.Enabled = true;
        return controller;
    }
}
