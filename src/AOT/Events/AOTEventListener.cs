/// <summary>A listener that receives the event message; it must not keep the message after it returns.</summary>
public delegate void AOTEventListener(AOTEventMsg msg);

/// <summary>A listener that is only told that the event happened.</summary>
public delegate void AOTEventListenerNoArg();
