/*
 * Checks that cloning a prototype also redirects a button's persistent listener to the behaviour
 * on the same clone. Two clones are placed apart, one is clicked, and the counters on both clones
 * and the template show who was called.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class WidgetTemplateTests
{
    private sealed class Shifter : Behaviour
    {
        public int Shifts;
        public void ShiftUp() => Shifts++;
    }

    [Fact]
    public void A_cloned_button_calls_the_behaviour_of_its_own_clone()
    {
        GameObject template;
        using (GameObject.BeginPrototype())
        {
            template = new GameObject("Shift Button");
            RectTransform.Of(template).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100), new Vector2(0.5f, 0.5f));
            template.AddComponent<Image>();
            var shifter = template.AddComponent<Shifter>();
            // The listener is stored as a target and a method name, which gives cloning a
            // reference it can redirect.
            template.AddComponent<Button>().OnClick.AddPersistent(shifter, nameof(Shifter.ShiftUp));
        }
        GameObject left = null!, right = null!;
        using var ui = new UiFixture(f =>
        {
            left = Component.Instantiate(template, f.Root);
            right = Component.Instantiate(template, f.Root);
            // The left clone stays at x 50 to 150 while this one covers 350 to 450, so the click
            // at 400 hits only the right.
            RectTransform.Of(right).AnchoredPosition = new Vector2(400, 100);
        });

        ui.Click(new Vector2(400, 100));

        Assert.Equal(0, left.GetComponent<Shifter>()!.Shifts);
        Assert.Equal(1, right.GetComponent<Shifter>()!.Shifts);
        Assert.Equal(0, template.GetComponent<Shifter>()!.Shifts);
    }
}
