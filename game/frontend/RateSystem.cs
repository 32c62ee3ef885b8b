using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Frontend;

/// <summary>
/// The five-star panel of the rating dialog offered after the first win of level 4. The player taps stars and
/// submits; any rating leads to the same thanks, and the won level's result goes on. Nothing is stored: the store
/// link is the gameplay's rate button.
/// </summary>
public sealed class RateSystem : Behaviour
{
    /// <summary>Picture of a filled star.</summary>
    public Sprite? ClickedStar;
    /// <summary>Picture of an empty star.</summary>
    public Sprite? UnclickedStar;
    /// <summary>Stars given by the last tap; 0 whenever the panel opens.</summary>
    public int starsRated;
    /// <summary>Parent of the five star images, children 0 to 4 from the first star to the fifth.</summary>
    public GameObject? Stars;
    /// <summary>The question panel with the stars.</summary>
    public GameObject? RateUsBox;
    /// <summary>The thank-you panel.</summary>
    public GameObject? ThanksBox;
    /// <summary>The submit button, shown by the first tap on a star.</summary>
    public GameObject? SubmitButton;

    public const int StarCount = 5;

    protected override void OnEnable()
    {
        starsRated = 0;
        Fill(0);
    }

    /// <summary>Star button k passes k (1 to 5): that many stars fill and the submit button shows.</summary>
    public void starCliked(int index)
    {
        SubmitButton?.SetActive(true);
        starsRated = index;
        Fill(index);
    }

    /// <summary>Thanks the player and goes on with the won level's result.</summary>
    public void RateUsSubmit()
    {
        RateUsBox?.SetActive(false);
        ThanksBox?.SetActive(true);
        GamePlayScript_Handler.gph?.CompleteHandler();
    }

    void Fill(int filled)
    {
        if (Stars == null) return;
        var t = Stars.transform;
        for (int i = 0; i < StarCount && i < t.childCount; i++)
            if (t.GetChild(i).gameObject.GetComponent<Image>() is { } img) img.sprite = i < filled ? ClickedStar : UnclickedStar;
    }
}
