/*
 * Shows the states of a placed object as rows and writes edits made in them back to the state
 * records. SetCellObjState takes or makes a row for each state, has BindState wire it and
 * FillState write its values; the rows are kept in UIController.objstatelist, which Start empties.
 * Its callers hold UIController.LockListeners, since filling writes into controls that were just
 * wired. Deleting or pasting a state changes the record's list and then runs SetCellObjState
 * again.
 */
using Engine.Scene;
using Host.LevelEdit;

namespace Host.LevelEditor;

// The state list of a placed object: one item per state, the items made once and reused in order.
public sealed partial class CellPanel
{
    private Transform? StateList => UIController.GetChild(Root, "cellparam/obj/sv/v/c");
    private SceneObject? StateTemplate => UIController.GetChild(Root, "cellparam/obj/stateprefab")?.SceneObject;

    /// <summary>
    /// Every state item hidden, then item i (reused, or made unfolded when there are fewer) shown for state i,
    /// bound to it anew and filled from it.
    /// </summary>
    public void SetCellObjState(CellObj record)
    {
        var items = UIController.objstatelist;
        // Rows whose scene object is gone must leave first: the loop below pairs row i with state
        // i and would hand out a dead one.
        items.RemoveAll(i => !i.IsAlive);
        foreach (var item in items) item.SetActive(false);
        var states = record.ObjStateDataList;
        for (int i = 0; i < states.Count; i++)
        {
            SceneObject item;
            if (i < items.Count) item = items[i];
            else
            {
                var made = UIController.AddChild(StateTemplate, StateList);
                // Without a new row the remaining states go unshown; those already handled stay.
                if (made == null) return;
                item = made;
                item.Name = "state";
                // Only a new row is set unfolded; a reused one keeps the fold it had, whichever
                // state it now shows.
                UIController.SetShown(item.Transform, "state/btn_flod/on", true);
                UIController.SetShown(item.Transform, "state/btn_flod/off", false);
                UIController.SetShown(item.Transform, "param", true);
                items.Add(item);
            }
            item.SetActive(true);
            BindState(item.Transform, record, states[i]);
            FillState(item.Transform, states[i]);
        }
    }

    private static void FillState(Transform item, ObjState state)
    {
        UIController.SetInputText(item, "state/input", state.typename);
        UIController.SetInputText(item, "param/objid/input", state.modelid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        UIController.SetInputText(item, "param/offset/input", state.offpram);
        UIController.SetInputText(item, "param/rotate/input", state.rotpram);
        UIController.SetInputText(item, "param/param1/input", state.pram1);
        UIController.SetInputText(item, "param/param2/input", state.pram2);
        UIController.SetInputText(item, "param/param3/input", state.pram3);
    }

    /// <summary>A reused item's every control bound to its new state: none keeps an earlier state's listener.</summary>
    private void BindState(Transform item, CellObj record, ObjState state)
    {
        IntInput(item, "param/objid/input", "状态模型id", v => state.modelid = v);
        TextInput(item, "state/input", "状态名", t => state.typename = t);
        UIController.AddInputListener(item, "param/offset/input", t =>
        {
            // Only the count of parts is tested: "1,2,3" is stored as typed, while "1,2" starts no
            // step and leaves the state as it was.
            if (t.Split(',').Length == 3) Editor.EditSelection("状态偏移", () => state.offpram = t);
        }, false);
        UIController.AddInputListener(item, "param/rotate/input", t =>
        {
            if (t.Split(',').Length == 3) Editor.EditSelection("状态旋转", () => state.rotpram = t);
        }, false);
        TextInput(item, "param/param1/input", "状态参数1", t => state.pram1 = t);
        TextInput(item, "param/param2/input", "状态参数2", t => state.pram2 = t);
        TextInput(item, "param/param3/input", "状态参数3", t => state.pram3 = t);
        UIController.OnClick(item, "state/btn_flod", () => Fold(item, "param", "state/btn_flod"));
        UIController.OnClick(item, "state/btn_copy", () => UIController.ShowCopyCellItemwnd(
            delete: () =>
            {
                item.SceneObject.SetActive(false);
                Editor.EditSelection("删除物件状态", () => record.ObjStateDataList.Remove(state));
                using var _ = UIController.LockListeners();
                SetCellObjState(record);
            },
            copy: () => CopyTool.CopyCellObjitem(state),
            paste: () =>
            {
                using var _ = UIController.LockListeners();
                // The position is looked up at paste time, since deletions may have moved the
                // state since binding; -1 means it has left the list, and only the rows are
                // redrawn.
                int i = record.ObjStateDataList.IndexOf(state);
                if (i >= 0) Editor.EditSelection("粘贴物件状态", () => CopyTool.PasteCellObjitem(record.ObjStateDataList, i));
                // Pasting puts another ObjState object at i, so the rows must be bound again or
                // their listeners would go on editing the replaced one.
                SetCellObjState(record);
            }));
    }
}
