using Morvane.Engine;

namespace Morvane.Game.Data.Skins;

/// <summary>
/// The wardrobe's hats, capes and dice skins. A skin's id is its index in its array; the lifetime
/// record stores the equipped outfit and the per-skin seen states by these ids.
/// </summary>
public sealed class SkinDatabaseObject
{
    /// <summary>The data asset the skins are loaded from.</summary>
    public const string AssetName = "Skins";

    public SkinData?[]? hatSkinArray;
    public SkinData?[]? capeSkinArray;
    public SkinData?[]? diceSkinArray;

    /// <summary>The skin asset of the running game (or of the given library), null when there is none.</summary>
    public static SkinDatabaseObject? Load(AssetLibrary? assets = null) =>
        (assets ?? GameRuntime.Current?.Assets)?.LoadData<SkinDatabaseObject>(AssetName);

    public SkinData? GetHatSkinByID(int id) => SkinById(hatSkinArray, id);
    public SkinData? GetCapeSkinByID(int id) => SkinById(capeSkinArray, id);
    public SkinData? GetDiceSkinByID(int id) => SkinById(diceSkinArray, id);

    public int GetHatIdBySkin(SkinData? skin) => IdBySkin(hatSkinArray, skin);
    public int GetCapeIdBySkin(SkinData? skin) => IdBySkin(capeSkinArray, skin);
    public int GetDiceIdBySkin(SkinData? skin) => IdBySkin(diceSkinArray, skin);

    private static SkinData? SkinById(SkinData?[]? array, int id)
    {
        if (array == null)
        {
            Log.Info("ERROR: SKIN ARRAY NOT READY. NULL RETURNED.  ");
            return null;
        }
        if (id < 0 || id >= array.Length)
        {
            Log.Info("ERROR: ID OUT OF BOUNDS OF DATABASE");
            return null;
        }
        return array[id];
    }

    // The by-skin lookups share their messages with the skull database's lookups.
    private static int IdBySkin(SkinData?[]? array, SkinData? skin)
    {
        if (array == null)
        {
            Log.Info("ERROR: ITEM ARRAY NOT READY. -1 RETURNED.  ");
            return -1;
        }
        if (skin == null)
        {
            Log.Info("ERROR: ITEM IS NULL. -1 RETURNED.  ");
            return -1;
        }
        return Array.IndexOf(array, skin);
    }
}
