namespace Kestrel;

public sealed partial class UITableView
{
    /// <summary>Which way the rows of a vertical grid grow.</summary>
    public enum Direction { Down = 0, Up = 1 }
}
