namespace Engine;

/// <summary>The sprites of one atlas as one asset; asked for with the type <c>Sprite[]</c> (or this type).</summary>
public sealed class SpriteArray : Object
{
    public SpriteArray(string name, Sprite[] sprites)
    {
        this.name = name;
        this.sprites = sprites ?? [];
    }

    public Sprite[] sprites { get; }
    public int Length => sprites.Length;
    public Sprite this[int index] => sprites[index];
}
