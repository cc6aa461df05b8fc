using Vornak.Engine;

namespace Vornak.Play;

/// <summary>The block or half under control. Setting it raises <see cref="Variable{T}.Changed"/>.</summary>
public partial class PlayerReference : Variable<Player?>
{
    public PlayerReference() { }
    public PlayerReference(string name) : base(name, null) { }
}
