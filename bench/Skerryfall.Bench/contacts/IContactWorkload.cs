using System.Numerics;

namespace Skerryfall.Bench.Contacts;

/// <summary>Objects with a circle each, moved every physics step: what a contact benchmark feeds the contact pass.</summary>
public interface IContactWorkload
{
    int Count { get; }

    /// <summary>Where each object is now.</summary>
    Vector2[] Position { get; }

    float[] Radius { get; }

    bool IsTrigger(int i);

    /// <summary>The object's name and tag in a scene.</summary>
    string Name(int i);

    string Tag(int i);

    /// <summary>Whether the object has a behaviour that takes contacts.</summary>
    bool Receives(int i);

    /// <summary>Moves every object by one physics step.</summary>
    void Advance();
}
