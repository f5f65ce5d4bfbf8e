/*
 * Checks that copying objects inside one component's creation step does not run the steps of later
 * objects too soon. Board copies a template three times while it is being created, and Reader,
 * placed after it in the scene, records how many cells the board had by then. All three components
 * write to one static log, whose order is what the test compares.
 */
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;

namespace Tessaly.Tests.EngineLayer;

/// <summary>Creation steps of a scene build run in scene order, even when one of them copies objects.</summary>
public sealed class CreationOrderTests : IDisposable
{
    private static readonly List<string> s_log = [];

    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        // The log is static and outlives the test instance, so it is emptied for the next test.
        s_log.Clear();
    }

    private sealed class Cell : Component
    {
        protected internal override void OnCreate() => s_log.Add("cell");
    }

    /// <summary>Fills itself with copies of a template at creation, the way the board makes its cells.</summary>
    private sealed class Board : Component
    {
        public GameObject template = null!;
        public int cells;

        protected internal override void OnCreate()
        {
            s_log.Add("board");
            for (var i = 0; i < 3; i++)
            {
                GameObject.Instantiate(template, Transform);
                cells++;
            }
            s_log.Add("board done");
        }
    }

    private sealed class Reader : Component
    {
        public Board board = null!;
        /// <summary>
        /// Tells a reader that was never created (-1) from one created before the cells (0).
        /// </summary>
        public int cellsSeen = -1;

        protected internal override void OnCreate()
        {
            cellsSeen = board.cells;
            s_log.Add("reader " + cellsSeen);
        }
    }

    [Fact]
    public void A_copy_made_in_a_creation_step_does_not_create_the_rest_of_the_scene_early()
    {
        Reader? reader = null;
        _host.Load("board", () =>
        {
            var template = GameObject.CreateTemplate("Cell");
            template.AddComponent<Cell>();
            var board = new GameObject("Board").AddComponent<Board>();
            // Set after AddComponent, which works because creation steps wait until the build
            // function has returned.
            board.template = template;
            reader = new GameObject("Reader").AddComponent<Reader>();
            reader.board = board;
        });

        Assert.Equal(3, reader!.cellsSeen);
        // Three "cell" entries, not four: the template itself runs no creation step. A reader
        // created too early would log a smaller count before "board done".
        Assert.Equal(["board", "cell", "cell", "cell", "board done", "reader 3"], s_log);
    }
}
