using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Content;

/// <summary>
/// Makes the object templates of catalog entries. Each root carries its record (<see cref="WeaponMainInfo"/>,
/// <see cref="SkinMainInfo"/>, <see cref="ItemStats"/> when the item can hit) and is named after the entry.
/// A weapon's <c>secondaryWeapon</c> is filled in afterwards, once every weapon template exists.
/// </summary>
public interface ICatalogTemplateFactory
{
    Template BuildWeapon(Runtime runtime, WeaponEntry entry, int index);
    Template BuildSkin(Runtime runtime, SkinEntry entry, int index);
    Template BuildItem(Runtime runtime, ItemEntry entry, int index);
}

/// <summary>
/// The catalog's real bodies: every skin a jointed ragdoll (<see cref="FighterBodies"/>), every weapon a
/// grippable body with its effects, pool or chain (<see cref="WeaponBodies"/>; the empty weapon "None" a
/// bare root), every item its arena prop (<see cref="ItemBodies"/>). The game data is filled through the loop's registered
/// factory, this one unless a test registered its own first.
/// </summary>
public sealed class CatalogBodies : ICatalogTemplateFactory
{
    /// <summary>The factory registered with <paramref name="runtime"/>; the catalog's bodies, registered now, when none is.</summary>
    public static ICatalogTemplateFactory Of(Runtime runtime)
    {
        var f = runtime.GetService<ICatalogTemplateFactory>();
        if (f != null) return f;
        f = new CatalogBodies();
        runtime.SetService(f);
        return f;
    }

    public Template BuildSkin(Runtime runtime, SkinEntry entry, int index) => runtime.BuildTemplate(entry.Name, () => FighterBodies.BuildSkinBody(entry));

    public Template BuildWeapon(Runtime runtime, WeaponEntry entry, int index)
    {
        if (entry.Stats is not { } stats) return runtime.BuildTemplate(entry.Name, () => new GameObject(entry.Name));
        // A weapon without parts has nothing to hold: its record alone, for the rules that read it.
        if (entry.Parts.Count == 0) return runtime.BuildTemplate(entry.Name, () =>
        {
            var root = new GameObject(entry.Name);
            root.AddComponent(CatalogLooks.WeaponRecord(stats));
            return root;
        });
        return WeaponBodies.Build(runtime, entry);
    }

    public Template BuildItem(Runtime runtime, ItemEntry entry, int index) => ItemBodies.Build(runtime, entry);
}
