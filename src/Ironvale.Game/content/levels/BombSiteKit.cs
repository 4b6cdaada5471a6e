/*
 * Builds a bomb site as one networked root object with its visible pieces as children, and hands
 * those pieces to the BombSite component that is returned. Create adds that component first,
 * because the area is sized from its radius. Part makes each plain piece, and Bar extends a Part
 * into a fillable progress bar.
 */
using Ironvale.Platform.Network;
using Ironvale.Platform.Physics;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// A bomb site as every level builds it: a supply crate to destroy, the planted bomb, the wreck,
/// the area the soldiers stand in, and the two bars over the crate.
/// </summary>
public static class BombSiteKit
{
    public static BombSite Create(World world, string name, Vector3 position)
    {
        var go = new GameObject(world, "BombSite" + name);
        go.transform.position = position;
        // Scene views take their ids from the build order, so sites must be created in the same
        // order on every participant.
        go.AddComponent<NetworkView>();
        var site = go.AddComponent<BombSite>();
        site.siteName = name;

        site.baseModel = Part(world, go, "Crate", PrimitiveShape.Cube, new Vector3(1.2f, 1.2f, 1.2f), new Vector3(0f, 0.6f, 0f), new Color(0.55f, 0.4f, 0.22f));
        // Part sizes only the renderer, not the transform, so the collider needs the crate's
        // dimensions again; change both together.
        site.baseModel.AddComponent<BoxCollider>().size = new Vector3(1.2f, 1.2f, 1.2f);
        site.bombModel = Part(world, go, "Bomb", PrimitiveShape.Cylinder, new Vector3(0.35f, 0.5f, 0.35f), new Vector3(0.9f, 0.25f, 0f), new Color(0.12f, 0.12f, 0.1f));
        site.destroyedModel = Part(world, go, "Wreck", PrimitiveShape.Cube, new Vector3(1.6f, 0.25f, 1.4f), new Vector3(0f, 0.12f, 0f), new Color(0.15f, 0.13f, 0.12f));

        // The area a soldier must stand in; a trigger on the layer that rays ignore, so shots pass.
        var area = Part(world, go, "Area", PrimitiveShape.Cylinder, new Vector3(site.radius * 2f, 0.02f, site.radius * 2f), new Vector3(0f, 0.01f, 0f), new Color(0.9f, 0.8f, 0.2f, 0.35f));
        area.GetComponent<MeshRenderer>()!.castShadows = false;
        area.layer = 2;
        var trigger = area.AddComponent<SphereCollider>();
        // Disc and trigger both copy the radius here, so a radius of 3 gives a disc 6 wide;
        // changing site.radius later resizes neither.
        trigger.radius = site.radius;
        trigger.isTrigger = true;

        site.armingProgBar = Bar(world, go, "ArmingBar", 2.2f, new Color(0.3f, 0.85f, 0.3f));
        site.explosionProgBar = Bar(world, go, "ExplosionBar", 2.45f, new Color(0.9f, 0.25f, 0.15f));
        return site;
    }

    private static GameObject Part(World world, GameObject parent, string name, PrimitiveShape shape, Vector3 size, Vector3 at, Color color)
    {
        var go = new GameObject(world, name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.color = color;
        return go;
    }

    private static Image Bar(World world, GameObject parent, string name, float height, Color color)
    {
        // Shared by the drawn box and ProgressBarModel, so both work from the same full length.
        const float length = 2f;
        var go = Part(world, parent, name, PrimitiveShape.Cube, new Vector3(length, 0.15f, 0.05f), new Vector3(0f, height, 0f), color);
        var renderer = go.GetComponent<MeshRenderer>()!;
        renderer.unlit = true;
        renderer.castShadows = false;
        var image = go.AddComponent<Image>();
        image.type = ImageType.Filled;
        image.color = color;
        var model = go.AddComponent<ProgressBarModel>();
        model.bar = image;
        model.model = renderer;
        model.length = length;
        // Bars start hidden; whoever shows progress must activate the image's object as well as
        // set its fill.
        go.SetActive(false);
        return image;
    }
}
