using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.Preview;

/// <summary>
/// The film's own surface: a click on it raises <see cref="OnClick"/> (the controls come and go).
/// It is no control of the keyboard's, so the focus never rests on the film itself, where Enter
/// would do nothing a person could see.
/// </summary>
public sealed class FilmTapArea : Behaviour, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => OnClick.Invoke();
}
