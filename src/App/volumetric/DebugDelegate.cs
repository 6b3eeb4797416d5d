namespace zenthra;

/// <summary>The plugin's debug hook: one text per call.</summary>
public delegate void DebugDelegate(string str);
