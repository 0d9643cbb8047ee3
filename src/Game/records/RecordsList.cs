using Game.Content.Tracks;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Records;

/// <summary>The records screen's rows, one a circuit: its best time, the car, the day and the best splits, filled each time it opens.</summary>
public sealed class RecordsList : Component
{
    public required TextWidget[] Names;
    public required TextWidget[] Times;
    public required TextWidget[] Cars;
    public required TextWidget[] Dates;
    public required TextWidget[] Splits;

    protected override void OnShown() => Fill();

    public void Fill()
    {
        var book = RecordBook.Of(Engine);
        for (int c = 0; c < Circuits.Count; c++)
        {
            var best = book.CircuitBest(c);
            Set(Names, c, Circuits.Name(c).ToUpperInvariant());
            Set(Times, c, RecordLines.Record(best?.Time));
            Set(Cars, c, RecordLines.Car(best));
            Set(Dates, c, RecordLines.Date(best));
            Set(Splits, c, RecordLines.Splits(book, c));
        }
    }

    private static void Set(TextWidget[] row, int i, string text)
    {
        if (i < row.Length) row[i].Text = text;
    }
}
