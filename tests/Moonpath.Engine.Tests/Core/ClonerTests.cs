/*
 * Checks what GameObject.Instantiate does with references, lists, delegates and the active state.
 * Card has a field for each kind of value, and the first test builds a small tree whose references
 * point both inside and outside it. References inside must lead to the copy's own objects, those
 * outside stay shared, and delegates are dropped.
 */
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.Core;

public class ClonerTests
{
    sealed class Card : Behaviour
    {
        /// <summary>
        /// Shared by all cards, so a test sets it to zero just before the step whose wake-ups it
        /// counts.
        /// </summary>
        public static int Awakes;
        public Card? Partner;
        public GameObject? Icon;
        public GameObject? Outside;
        public List<GameObject> Parts = new();
        public Action? Listener;
        public int Value;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void A_copy_points_at_its_own_objects_shares_outside_ones_and_drops_listeners()
    {
        using var e = new TestEngine();
        var outside = new GameObject("outside");
        var root = new GameObject("card");
        var card = root.AddComponent<Card>();
        var icon = new GameObject("icon");
        icon.transform.SetParent(root.transform);
        var partner = icon.AddComponent<Card>();
        card.Partner = partner;
        card.Icon = icon;
        card.Outside = outside;
        card.Parts.Add(icon);
        card.Listener = () => { };
        card.Value = 7;
        // The root card and the icon's card woke when they were added, so the count restarts here.
        Card.Awakes = 0;

        var parent = new GameObject("list").transform;
        // Instantiating a component copies its whole object with the children and returns the
        // matching component on the copy.
        var copy = GameObject.Instantiate(card, parent);
        Assert.NotSame(card, copy);
        Assert.Equal(7, copy.Value);
        Assert.Same(parent, copy.transform.parent);
        var copyIcon = copy.transform.GetChild(0).gameObject;
        Assert.Same(copyIcon, copy.Icon);
        Assert.Same(copyIcon.GetComponent<Card>(), copy.Partner);
        Assert.Same(outside, copy.Outside);
        // The list itself is new, and its entries are redirected too: the copy's list holds the
        // copied icon.
        Assert.NotSame(card.Parts, copy.Parts);
        Assert.Same(copyIcon, copy.Parts[0]);
        Assert.Null(copy.Listener);
        Assert.Equal(2, Card.Awakes);        // both copies woke, once each
        Assert.Same(icon, card.Icon);        // the original is untouched
    }

    [Fact]
    public void An_inactive_original_gives_an_inactive_copy_that_wakes_when_activated()
    {
        using var e = new TestEngine();
        var root = new GameObject("card");
        root.AddComponent<Card>();
        // The original card has already woken by now. Its copy must still count as not yet awake
        // and wake upon activation.
        root.SetActive(false);
        Card.Awakes = 0;
        var copy = GameObject.Instantiate(root);
        Assert.False(copy.activeSelf);
        Assert.Equal(0, Card.Awakes);
        copy.SetActive(true);
        Assert.Equal(1, Card.Awakes);
    }
}
