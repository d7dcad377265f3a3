/// <summary>The pool's slot count.</summary>
internal static class AOTPoolObjInfo
{
    /// <summary>The highest type index in use: 1 for plain event messages, 2 for status-change messages.</summary>
    public static readonly int typeIdxCnt = 2;
}
