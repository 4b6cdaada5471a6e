using Ironvale.Platform.Audio;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The fight's readouts over the HUD (and over the death camera, which has no HUD): the hit marker and
/// the damage markers around the crosshair, the kill feed under the leave button, the red edge of low
/// health, the "KILLED BY" line, and the weapon's name and reload bar under the ammunition.
/// </summary>
internal static class FightLayout
{
    public static FightFeedback Build(World world)
    {
        var root = new GameObject(world, "FightFeedback");
        root.AddComponent<Canvas>().sortingOrder = 12;
        root.AddComponent<UIRect>().Stretch();
        var fight = root.AddComponent<FightFeedback>();

        var edge = Centred(root, "LowHealth", Vector2.Zero, new Vector2(1280, 720));
        edge.GetComponent<UIRect>()!.Stretch();
        fight.lowHealthEdge = Picture(edge, "vignette", new Color(0.75f, 0f, 0f, 0.4f));
        edge.SetActive(false);

        fight.hitMarker = Picture(Centred(root, "HitMarker", Vector2.Zero, new Vector2(40, 40)), "hitmarker", FightFeedback.BodyHitColour);
        for (int i = 0; i < 4; i++)
            fight.damageMarkers.Add(Picture(Centred(root, "DamageMarker" + i, Vector2.Zero, new Vector2(46, 46)), "damage_marker", new Color(0.9f, 0.08f, 0.05f, 0.9f)));

        for (int i = 0; i < FightFeedback.KillFeedRows; i++)
        {
            // Each line on a faint dark band, so it reads over a bright sky or sand.
            var band = Corner(root, "KillFeed" + i, new Vector2(1f, 1f), new Vector2(-12f, -170f - 28f * i), new Vector2(580, 26), new Vector2(1f, 1f));
            Picture(band, null, new Color(0.05f, 0.04f, 0.03f, 0.45f));
            var row = Corner(band, "Line", new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(560, 26), new Vector2(1f, 0.5f));
            fight.killFeedRows.Add(Label(row, 18, TextAnchor.MiddleRight));
            band.SetActive(false);
        }

        // Above the spawn button, on a dark band of its own so it reads over sand and snow alike.
        var deathBand = Centred(root, "DeathBand", new Vector2(0, -170), new Vector2(900, 56));
        Picture(deathBand, null, new Color(0.05f, 0.04f, 0.03f, 0.7f));
        var death = Centred(deathBand, "DeathText", Vector2.Zero, new Vector2(900, 56));
        fight.deathText = Label(death, 30, TextAnchor.MiddleCenter);
        fight.deathText.bold = true;
        fight.deathText.color = new Color(1f, 0.82f, 0.72f);

        // Under the ammunition readout of the HUD (1080, 604 on the reference screen, 180 wide).
        var weapon = Corner(root, "WeaponName", Vector2.Zero, new Vector2(1080, 580), new Vector2(180, 24), Vector2.Zero);
        fight.weaponText = Label(weapon, 16, TextAnchor.MiddleCenter);
        fight.weaponText.color = new Color(0.9f, 0.87f, 0.75f);
        var barBack = Corner(root, "ReloadBar", Vector2.Zero, new Vector2(1090, 570), new Vector2(160, 8), Vector2.Zero);
        var bar = Picture(barBack, null, new Color(0.95f, 0.8f, 0.35f, 0.95f));
        bar.type = ImageType.Filled;
        fight.reloadBar = bar;
        barBack.SetActive(false);

        var names = root.AddComponent<TeammateNames>();
        for (int i = 0; i < 5; i++)
        {
            var tag = Centred(root, "TeammateName" + i, Vector2.Zero, new Vector2(240, 24));
            var label = Label(tag, 15, TextAnchor.MiddleCenter);
            label.color = new Color(0.75f, 0.95f, 0.7f);
            label.bold = true;
            names.labels.Add(label);
            tag.SetActive(false);
        }

        fight.audioSource = root.AddComponent<AudioSource>();
        fight.hitClip = SoundBank.Clips(SoundKind.UIClick)[0];
        return fight;
    }

    private static GameObject Centred(GameObject parent, string name, Vector2 offset, Vector2 size)
        => Corner(parent, name, new Vector2(0.5f, 0.5f), offset, size, new Vector2(0.5f, 0.5f));

    private static GameObject Corner(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var go = new GameObject(parent.world, name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<UIRect>().Place(anchor, position, size, pivot);
        return go;
    }

    private static Image Picture(GameObject go, string? sprite, Color colour)
    {
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.color = colour;
        image.raycastTarget = false;
        return image;
    }

    private static Text Label(GameObject go, int size, TextAnchor alignment)
    {
        var text = go.AddComponent<Text>();
        text.fontSize = size;
        text.alignment = alignment;
        text.raycastTarget = false;
        text.color = Color.white;
        return text;
    }
}
