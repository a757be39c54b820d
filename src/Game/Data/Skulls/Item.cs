using System.Text.Json.Serialization;
using Morvane.Engine;

namespace Morvane.Game.Data.Skulls;

/// <summary>
/// One skull kind in one colour. The four colour variants of a kind share <see cref="skullNameKey"/>,
/// which is how the game tells kinds apart. Pictures are sprite names, resolved when drawn.
/// </summary>
public sealed class Item
{
    public string skullNameKey = "";
    public string descriptionKey = "";
    /// <summary>The skull is offered only from this meta level on.</summary>
    public int metaProgressLevel;
    public SkullColor skullColor;
    public SkullActivation activationTime;
    public SkullTrigger activationTrigger;
    public int rigidBoneEffect;
    public int rigidMultEffect;
    public int rigidRerollRegainEffect;
    public string? typeSpriteBack;
    public string? typeSpriteFront;
    public string? eyeSprite;

    [JsonIgnore] public Sprite? TypeSpriteBack => Resolve(typeSpriteBack);
    [JsonIgnore] public Sprite? TypeSpriteFront => Resolve(typeSpriteFront);
    [JsonIgnore] public Sprite? EyeSprite => Resolve(eyeSprite);

    private static Sprite? Resolve(string? name) =>
        string.IsNullOrEmpty(name) ? null : GameRuntime.Current?.Assets.GetSprite(name);

    public override string ToString() => $"{skullNameKey} ({skullColor})";
}
