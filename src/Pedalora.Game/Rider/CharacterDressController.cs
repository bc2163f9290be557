using System.Globalization;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Rider;

/// <summary>Dresses the rider: outfit i is a dress sprite and a colour for the hat, shoes and knee caps.</summary>
public sealed class CharacterDressController : Behaviour
{
    public SpriteRenderer mHatCharacter = null!;
    public List<SpriteRenderer> mShoeCharacter = new();
    public List<SpriteRenderer> mKneeCap = new();
    public SpriteRenderer mDressCharacter = null!;
    public List<Sprite> mDress = new();
    public List<Color> mDressColorCodes = new();

    /// <summary>Puts on outfit <paramref name="index"/>; an index the lists do not have puts on outfit 0.</summary>
    public void changeDress(int index)
    {
        if (index < 0 || index >= mDress.Count || index >= mDressColorCodes.Count)
        {
            // a damaged or foreign settings file must not leave the rider undressed
            Debug.LogWarning("Stored outfit index " + index.ToString(CultureInfo.InvariantCulture) + " is not an outfit: using outfit 0");
            index = 0;
            if (mDress.Count == 0 || mDressColorCodes.Count == 0) return;
        }
        var c = mDressColorCodes[index];
        mHatCharacter.Color = c;
        for (int i = 0; i < mShoeCharacter.Count; i++) mShoeCharacter[i].Color = c;
        for (int i = 0; i < mKneeCap.Count; i++) mKneeCap[i].Color = c;
        mDressCharacter.Sprite = mDress[index];
    }

    public int getDressCount() => mDress.Count;
}
