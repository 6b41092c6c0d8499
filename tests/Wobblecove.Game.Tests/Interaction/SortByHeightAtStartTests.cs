/*
 * Checks what SortByHeightAtStart does to an object's sorting orders when the scene starts. Each
 * test builds a scene, steps the engine so the component can act, then reads the orders back from
 * the renderers. A free-standing object is sorted by its height, while one that stands under a
 * parent keeps its written orders.
 */
using System.Numerics;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;

namespace Wobblecove.Game.Tests.Interaction;

public class SortByHeightAtStartTests
{
    [Theory]
    [InlineData(1080, -3.0f, 840)] // |540 - (-300)|
    [InlineData(720, -3.0f, 660)]  // the same spot on a smaller screen
    [InlineData(720, 4.5f, 90)]    // above the line the order grows again with height
    public void A_free_standing_object_starts_in_the_height_order_of_this_screen_and_goes_back_to_it(int screenHeight, float y, int expected)
    {
        using var engine = new Engine { ScreenHeight = screenHeight };
        Interactable toy = null!;
        engine.BuildScene("T", () =>
        {
            toy = Interactable<Interactable>("Toy", "S5 S7 s9", new Vector3(1, y, 0));
            toy.GameObject.AddComponent<SortByHeightAtStart>();
        });
        engine.Step();

        // The object shifts as a whole until its lowest order lands on the height value: at 1080
        // and y = -3 the written 5, 7, 9 become 840, 842, 844.
        Assert.Equal([expected, expected + 2, expected + 4], Orders(toy.GameObject));
        Assert.All(Layers(toy.GameObject), layer => Assert.Equal("Default", layer));

        // Its start place is recorded with the order it took, so going home puts it back there.
        toy.ChangeMySortingOrderAccordingToPlace(3, "Drag_Layer");
        toy.ResetMe();
        Assert.Equal([expected, expected + 2, expected + 4], Orders(toy.GameObject));
    }

    [Fact]
    public void An_object_that_starts_in_a_place_keeps_its_written_orders()
    {
        using var engine = new Engine { ScreenHeight = 1080 };
        GameObject book = null!;
        engine.BuildScene("T", () =>
        {
            var shelf = Object("Shelf", new Vector3(0, 1, 0));
            book = Object("Book", new Vector3(0, 0.2f, 0), shelf);
            Parts(book, "S101 S102");
            book.AddComponent<SortByHeightAtStart>();
        });
        engine.Step();

        // By height the book, at world y 1.2, would start at |540 - 120| = 420, so 101 shows that
        // the rule was not applied.
        Assert.Equal([101, 102], Orders(book));
    }
}
