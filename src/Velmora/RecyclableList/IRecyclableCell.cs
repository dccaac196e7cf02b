using Riffmarch.Engine.UI;

namespace Velmora.RecyclableList;

/// <summary>A cell the list shows for one item and hands back to its pool when the item scrolls away.</summary>
public interface IRecyclableCell
{
    int Index { get; set; }
    RectTransform RectTransform { get; }
    void OnShow();
    void OnHide();
}

/// <summary>What the list shows: how many items there are, and how a cell is filled for one of them.</summary>
public interface IRecyclableListDataSource
{
    int GetItemCount();
    void ShowCell(IRecyclableCell cell, int index);
    void HideCell(IRecyclableCell cell, int index);
}
