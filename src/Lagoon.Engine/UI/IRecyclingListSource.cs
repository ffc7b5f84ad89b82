namespace Lagoon.Engine;

/// <summary>What a recycling list asks of its owner: how many rows, how tall each is, and a view for a row.</summary>
public interface IRecyclingListSource
{
    int GetNumberOfCells(RecyclingList scroller);

    float GetCellViewSize(RecyclingList scroller, int dataIndex);

    /// <summary>A view for the row: usually <see cref="RecyclingList.GetCellView{T}"/> with a factory, then filled in.</summary>
    ListCell GetCellView(RecyclingList scroller, int dataIndex, int cellIndex);
}
