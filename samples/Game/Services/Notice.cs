using System.Collections.Generic;

/// <summary>The notice the content server publishes beside its version file, as JSON.</summary>
public class Notice
{
    public string title = "";
    public string text = "";
    public int priority;
    public List<string> tags = new List<string>();
}
