/// <summary>A pooled event message; listeners must not keep it after they return.</summary>
public class AOTEventMsg : AOTPoolObject
{
    /// <summary>The event type, set by the registry at dispatch.</summary>
    public AOTGameEventType eventType { get; internal set; }

    /// <summary>The class's pool slot.</summary>
    internal static new int GetTypeIdx() => 1;

    /// <summary>Dispatches a pooled plain event message.</summary>
    internal static void Dispatch(AOTGameEventType eventType)
    {
        var msg = AOTObjectPool.Alloc<AOTEventMsg>(GetTypeIdx());
        AOTEventMgr.Instance.DispatchNew(eventType, msg);
        AOTObjectPool.Free(msg);
    }

    /// <inheritdoc />
    public override int GetTypeIdxM() => 1;

    /// <inheritdoc />
    public override string GetTypeNameM() => "AOTEventMsg";

    /// <summary>
    /// A change of the launcher's update state, or a download progress report. It has a pool slot
    /// of its own, so that a plain message in the pool is never handed out as a status change.
    /// </summary>
    public class AOTFsmResStatusChangeEventMsg : AOTEventMsg
    {
        /// <summary>The state entered.</summary>
        public ResMgr.ResFsmStatus status { get; internal set; }

        /// <summary>Free text of the node (the download progress text).</summary>
        public string detailStr { get; internal set; } = "";

        /// <summary>A progress value (the downloaded fraction).</summary>
        public float param1 { get; internal set; }

        /// <summary>The class's pool slot.</summary>
        internal static new int GetTypeIdx() => 2;

        /// <summary>Dispatches a pooled status-change message.</summary>
        internal static void Dispatch(AOTGameEventType eventType, ResMgr.ResFsmStatus status, string detailStr, float param1)
        {
            var msg = AOTObjectPool.Alloc<AOTFsmResStatusChangeEventMsg>(GetTypeIdx());
            msg.status = status;
            msg.detailStr = detailStr;
            msg.param1 = param1;
            AOTEventMgr.Instance.DispatchNew(eventType, msg);
            AOTObjectPool.Free(msg);
        }

        /// <inheritdoc />
        public override int GetTypeIdxM() => 2;

        /// <inheritdoc />
        public override string GetTypeNameM() => "AOTFsmResStatusChangeEventMsg";
    }
}
