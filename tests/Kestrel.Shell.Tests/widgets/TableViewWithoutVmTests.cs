/*
 * Checks that a table view outside any script VM answers -1 to edits; the count is set again
 * because the failed insert resets it to 0.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public sealed class TableViewWithoutVmTests : ShellTest
{
    [Fact]
    public void Without_a_script_VM_insert_and_remove_answer_minus_one()
    {
        var view = new SceneObject("View", typeof(RectTransform)).AddComponent<UITableView>();
        view.recordCount = 3;
        Assert.Equal(-1, view.InsertData(null, 0));
        Assert.Equal(0, view.recordCount);
        view.recordCount = 3;
        Assert.Equal(-1, view.RemoveDataAt(1, null));
    }
}
