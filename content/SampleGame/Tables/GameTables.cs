using Assets;
using GameConfig;

namespace SampleGame;

/// <summary>The configuration tables the game shows: cats, their skins and props, looked up by id.</summary>
internal sealed class GameTables
{
    public const string CatLocation = "Assets/Config/Cat";
    public const string CatSkinLocation = "Assets/Config/CatSkin";
    public const string PropLocation = "Assets/Config/Prop";

    private GameTables(Dictionary<int, Cat> cats, Dictionary<int, CatSkin> skins, Dictionary<int, Prop> props)
    {
        Cats = cats;
        Skins = skins;
        Props = props;
    }

    public IReadOnlyDictionary<int, Cat> Cats { get; }

    public IReadOnlyDictionary<int, CatSkin> Skins { get; }

    public IReadOnlyDictionary<int, Prop> Props { get; }

    /// <summary>Decodes the tables from the table files that <paramref name="read"/> returns by location.</summary>
    /// <exception cref="InvalidDataException">A table file is missing, malformed, or repeats an id.</exception>
    public static GameTables Load(Func<string, byte[]> read) => new(
        Decode<Excel_Cat, Cat>(read, CatLocation),
        Decode<Excel_CatSkin, CatSkin>(read, CatSkinLocation),
        Decode<Excel_Prop, Prop>(read, PropLocation));

    /// <summary>Decodes the tables from the default content package.</summary>
    /// <exception cref="InvalidDataException">There is no default package, or a table file cannot be loaded or decoded.</exception>
    public static GameTables FromDefaultPackage()
    {
        var package = AssetSystem.DefaultPackage
            ?? throw new InvalidDataException("The configuration tables cannot be loaded: there is no default content package.");
        return Load(location =>
        {
            var handle = package.LoadRawFileSync(location);
            return handle.Bytes ?? throw new InvalidDataException($"Table file {location} could not be loaded: {handle.Error}");
        });
    }

    public string CatName(int id) => Cats.TryGetValue(id, out var cat) && cat.name.Length > 0 ? cat.name : GameTexts.UnknownCat(id);

    public string CatDescription(int id) => Cats.TryGetValue(id, out var cat) ? cat.desc : "";

    public string PropName(int id) => Props.TryGetValue(id, out var prop) && prop.name.Length > 0 ? prop.name : GameTexts.UnknownProp(id);

    public string SkinName(int id) => Skins.TryGetValue(id, out var skin) && skin.skinName.Length > 0 ? skin.skinName : "";

    private static Dictionary<int, TRow> Decode<TTable, TRow>(Func<string, byte[]> read, string location)
        where TTable : class, IGetData<TRow>, new()
    {
        var table = ConfigTables.Decode<TTable>(read(location));
        try
        {
            return table.GetData();
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"Table file {location} has two rows with the same id: {e.Message}", e);
        }
    }
}
