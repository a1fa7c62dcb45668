/*
 * Lays out the tracking pre-prompt and hands its labels, buttons and glow to the overlay
 * component. Header and description start empty, and their boxes have fixed sizes, so the text set
 * later has to fit them. ServiceScreenViews.Build calls this after registering the icons, which
 * the shield needs, and files the result with the overlay manager.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Service;

/// <summary>Lays out the tracking pre-prompt: a card with the remote header and text, a glowing allow button and a quiet "later".</summary>
public static class TrackingPromptView
{
    public static IDFAAuthorizationOverlay Build(Transform parent)
    {
        var (root, card) = ServiceScreenViews.Card(parent, "IDFAAuthorizationOverlay", new Vector2(920, 1180));
        Ui.Picture(card, "Icon", ServicePictures.Shield, new Vector2(200, 220), new Vector2(0, -400), Ui.Grass);
        var header = Ui.CentredText(card, "Header", "", 58, Ui.Ink, new Vector2(800, 260), new Vector2(0, -160));
        header.RichText = true;
        header.WordWrap = true;
        var description = Ui.CentredText(card, "Description", "", 46, Ui.Ink.WithAlpha(0.7f), new Vector2(800, 130), new Vector2(0, 40), bold: false);
        description.WordWrap = true;
        // Added before the allow button and at the same offset, so it lies behind it and shows 40
        // at each side and 30 above and below.
        var glow = Ui.Panel(card, "Glow", Ui.Grass.WithAlpha(0.55f), new Vector2(640, 200), new Vector2(0, 250), 100);
        glow.RaycastTarget = false;
        var (allow, _) = Ui.Button(card, "AllowButton", "ALLOW", Ui.Grass, new Vector2(560, 140), new Vector2(0, 250), 64);
        var (later, laterCaption) = Ui.Button(card, "LaterButton", "Later", Color.Clear, new Vector2(360, 100), new Vector2(0, 440), 48);
        // Clearing the caption's outline and the face's outline leaves only the faded word
        // visible.
        laterCaption.Color = Ui.Ink.WithAlpha(0.55f);
        laterCaption.OutlineColor = Color.Clear;
        if (later.GetComponent<Image>() is { } laterFace) laterFace.OutlineColor = Color.Clear;
        return root.AddComponent(new IDFAAuthorizationOverlay
        {
            HeaderText = header,
            DescriptionText = description,
            AllowButton = allow,
            LaterButton = later,
            GlowImage = glow,
        });
    }
}
