namespace GameConfig;

/// <summary>A configuration table whose rows can be looked up by their <c>id</c>.</summary>
/// <typeparam name="TRow">The table's row type.</typeparam>
public interface IGetData<TRow>
{
    /// <summary>
    /// Builds a new map from each row's id to the row, walking the rows in file order. Nothing is cached:
    /// every call builds a fresh map.
    /// </summary>
    /// <exception cref="ArgumentException">Two rows share an id (the map's own duplicate-key error).</exception>
    Dictionary<int, TRow> GetData();
}
