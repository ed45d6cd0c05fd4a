using System.Runtime.CompilerServices;

/// <summary>A number that differs between objects and between runs.</summary>
public class UUID
{
    System.Random? ro;

    public override int GetHashCode()
    {
        ro ??= new System.Random(unchecked((int)(DateTime.Now.Ticks >> 32)));
        return unchecked(RuntimeHelpers.GetHashCode(this) + ro.Next());
    }
}
