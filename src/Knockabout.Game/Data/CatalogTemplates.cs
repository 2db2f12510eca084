using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.Data;

/// <summary>
/// Makes the object templates of catalog entries. The game looks for one as a runtime service and falls
/// back to <see cref="PlaceholderTemplates"/>; the fighter and weapon bodies replace it by registering
/// their own (<c>runtime.SetService&lt;ICatalogTemplateFactory&gt;(...)</c>) before the start-up scene loads.
/// Each root must carry its record (<see cref="WeaponMainInfo"/>, <see cref="SkinMainInfo"/>, <see cref="ItemStats"/>
/// when the item can hit) and be named after the entry. A weapon's <c>secondaryWeapon</c> is filled in
/// afterwards, once every weapon template exists.
/// </summary>
public interface ICatalogTemplateFactory
{
    Template BuildWeapon(Runtime runtime, WeaponEntry entry, int index);
    Template BuildSkin(Runtime runtime, SkinEntry entry, int index);
    Template BuildItem(Runtime runtime, ItemEntry entry, int index);
}

/// <summary>Bullet pool values of a firing weapon's template, until the weapon bodies bring the real spawner.</summary>
public sealed class BulletPoolData : Component, IShotTiming
{
    public int count;
    public float minSpeed;
    public float maxSpeed;
    public float destroyTimer;

    public float LongestShotWait => maxSpeed;
}

/// <summary>
/// Simple templates that carry the records with their catalog values over a rough body of primitive
/// shapes: enough for every rule that reads a template's record, and a visible stand-in.
/// </summary>
public sealed class PlaceholderTemplates : ICatalogTemplateFactory
{
    public Template BuildWeapon(Runtime runtime, WeaponEntry entry, int index) => runtime.BuildTemplate(entry.Name, () =>
    {
        var root = new GameObject(entry.Name);
        if (entry.Stats is { } s)
        {
            root.AddComponent(CatalogLooks.WeaponRecord(s));
        }
        if (entry.Bullets is { } b)
            root.AddComponent(new BulletPoolData { count = b.Count, minSpeed = b.MinSpeed, maxSpeed = b.MaxSpeed, destroyTimer = b.DestroyTimer });
        foreach (var part in entry.Parts)
        {
            var go = new GameObject(part.Blade ? "Blade" : "Part") { Tag = Tags.Grabbable };
            go.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            go.Transform.LocalPosition = part.Offset;
            go.AddComponent(new MeshRenderer { Shape = CatalogLooks.ShapeOf(part.Shape), Size = part.Size, Color = CatalogLooks.ColourOf(part.Color) });
        }
        return root;
    });

    public Template BuildSkin(Runtime runtime, SkinEntry entry, int index) => runtime.BuildTemplate(entry.Name, () =>
    {
        var look = entry.Look;
        var root = new GameObject(entry.Name);
        var info = root.AddComponent(new SkinMainInfo
        {
            health = entry.Health,
            immunity = entry.Immunity,
            walkSpeed = entry.WalkSpeed,
            voicePitch = entry.VoicePitch,
            isWitch = entry.IsWitch,
            isRunner = entry.IsRunner,
            isCreature = entry.IsCreature,
            scale = entry.Scale,
        });
        float w = look.BodyWidth, t = look.LimbThickness, h = look.HeadSize;
        var hip = Part(root.Transform, "Hip", new Vector3(0, 1.0f, 0), PrimitiveShape.Cube, new Vector3(0.45f * w, 0.3f, 0.3f), look.PantsColor);
        var mid = Part(hip, "MidBody", new Vector3(0, 0.3f, 0), PrimitiveShape.Cube, new Vector3(0.45f * w, 0.3f, 0.3f), look.ShirtColor);
        var upper = Part(mid, "UpperBody", new Vector3(0, 0.3f, 0), PrimitiveShape.Cube, new Vector3(0.55f * w, 0.35f, 0.32f), look.ShirtColor);
        var headShape = look.HeadShape == "box" ? PrimitiveShape.Cube : look.HeadShape == "tall" ? PrimitiveShape.Capsule : PrimitiveShape.Sphere;
        var headSize = look.HeadShape == "tall" ? new Vector3(0.38f, 0.25f, 0.38f) * h : new Vector3(0.42f, 0.42f, 0.42f) * h;
        var head = Part(upper, "Head", new Vector3(0, 0.45f, 0), headShape, headSize, look.SkinColor);
        var fistL = Part(upper, "FistL", new Vector3(-0.45f * w, -0.2f, 0.25f), PrimitiveShape.Sphere, new Vector3(0.2f * t), look.HandColor);
        var fistR = Part(upper, "FistR", new Vector3(0.45f * w, -0.2f, 0.25f), PrimitiveShape.Sphere, new Vector3(0.2f * t), look.HandColor);
        Part(hip, "LegL", new Vector3(-0.13f * w, -0.5f, 0), PrimitiveShape.Cube, new Vector3(0.16f * t, 0.7f, 0.16f * t), look.PantsColor);
        Part(hip, "LegR", new Vector3(0.13f * w, -0.5f, 0), PrimitiveShape.Cube, new Vector3(0.16f * t, 0.7f, 0.16f * t), look.PantsColor);
        info.hip = hip;
        info.midBod = mid;
        info.upperBod = upper;
        info.head = head;
        info.fistL = fistL;
        info.fistR = fistR;
        return root;
    });

    public Template BuildItem(Runtime runtime, ItemEntry entry, int index) => runtime.BuildTemplate(entry.Name, () =>
    {
        var root = new GameObject(entry.Name);
        if (entry.CanHit) root.AddComponent(new ItemStats());
        root.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(0.5f), Color = CatalogLooks.KindColour(entry.Kind) });
        return root;
    });

    private static Transform Part(Transform parent, string name, Vector3 at, PrimitiveShape shape, Vector3 size, string colour)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, keepWorldPlacement: false);
        go.Transform.LocalPosition = at;
        go.AddComponent(new MeshRenderer { Shape = shape, Size = size, Color = CatalogLooks.ColourOf(colour) });
        return go.Transform;
    }
}
