using System.Text;
using KernoEngine.Core;
using Text = KernoEngine.UI.Text;

/// <summary>Appends a growing row of symbols to the label on its object: none, one, two, three, then none again.</summary>
public class TextDotAniComponent : Behaviour
{
    public float interval = 1;
    public string aniSymbol = ".";
    float timer;
    int index;
    Text? mTxt;
    string startContent = "";
    readonly StringBuilder _builder = new();

    protected override void Start()
    {
        mTxt = GetComponent<Text>();
        if (mTxt is null) return;
        startContent = mTxt.Value;
        Refresh();
    }

    protected override void Update()
    {
        if (mTxt is null) return;
        timer += Time.DeltaTime;
        if (timer < interval) return;
        Refresh();
        timer = 0;
        index = index >= 3 ? 0 : index + 1;
    }

    void Refresh()
    {
        _builder.Clear().Append(startContent);
        for (var i = 0; i < index; i++) _builder.Append(aniSymbol);
        mTxt!.Value = _builder.ToString();
    }
}
