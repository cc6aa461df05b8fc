using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Play;

// The map builder holds the block through these while a change of map carries it to the new start.
public sealed partial class Player : IMapBlock
{
    void IMapBlock.AddFreeze(object owner) => AddOwner(freeze, owner);
    void IMapBlock.RemoveFreeze(object owner) => RemoveOwner(freeze, owner);
    void IMapBlock.AddImmortal(object owner) => AddOwner(immortal, owner);
    void IMapBlock.RemoveImmortal(object owner) => RemoveOwner(immortal, owner);

    private void AddOwner(List<Component> list, object owner)
    {
        if (owner is Component c) list.Add(c);
        else Log.Error("Only components can hold the block: " + owner, this);
    }

    private static void RemoveOwner(List<Component> list, object owner)
    {
        if (owner is Component c) list.Remove(c);
    }
}

public partial class PlayerReference : IBlockSource
{
    IMapBlock? IBlockSource.Block => Value ? Value : null;
}
