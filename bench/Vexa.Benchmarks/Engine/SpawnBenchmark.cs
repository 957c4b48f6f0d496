using BenchmarkDotNet.Attributes;
using Vexa.Engine;

namespace Vexa.Benchmarks.Engine;

/// <summary>
/// Copying a template like a ranking row (a root with five labelled children, each child
/// pointing back at the row) and tearing the copy down again at the end of the frame:
/// the cost a board pays per row when it refreshes.
/// </summary>
[MemoryDiagnoser]
public class SpawnBenchmark
{
    private World _world = null!;
    private SceneObject _template = null!;
    private SceneObject _panel = null!;

    [Params(1, 100)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(makeCurrent: false);
        _panel = _world.Create("panel");
        _template = _world.CreateTemplate("row");
        var row = _template.Add<Row>();
        for (var i = 0; i < 5; i++)
        {
            var cell = _world.Create("cell" + i, _template).Add<Cell>();
            cell.Row = row;
            cell.Text = "text " + i;
            row.Cells.Add(cell);
        }
    }

    [Benchmark]
    public void SpawnAndDestroyRows()
    {
        for (var i = 0; i < Rows; i++)
        {
            _world.Destroy(_world.Spawn(_template, _panel));
        }
        _world.Step(1f / 60f);
    }

    public sealed class Row : Trait
    {
        public List<Cell> Cells = [];
    }

    public sealed class Cell : Trait
    {
        public Row? Row;
        public string Text = "";
        public int Score;
    }
}
