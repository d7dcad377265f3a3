public partial class AOTGameRoot
{
    /// <summary>
    /// Exists for ahead-of-time builds that must keep the configuration tables' decoders for the
    /// downloaded code. The table decoders of this runtime are always present, so the list stays empty.
    /// </summary>
    internal class TypeIn
    {
        /// <summary>The decoder types kept for the downloaded code.</summary>
        public List<Type> typeList = [];
    }
}
