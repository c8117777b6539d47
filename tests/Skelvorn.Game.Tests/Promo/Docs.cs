/*
 * Supplies the documents the promotion tests apply and a way to tell how far an apply got. Edit
 * and its shorthands derive a variant from Full, while Marks pairs step numbers with a visible
 * effect on the game's values. StepsDone reads the effects present now and StepsUpTo gives those
 * expected, so tests can compare the two. The marks read static and stored values, so they mean
 * something only if those were reset before the apply.
 */
using System.Xml.Linq;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Promo;

/// <summary>A complete configuration document, its variants, and what each apply step leaves behind.</summary>
internal static class Docs
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so the text begins exactly with
    /// the XML declaration, which may not follow white space. Values must differ from the defaults
    /// that Marks compares with, such as adtoaddelay 45 against 90, or a finished step would look
    /// undone.
    /// </summary>
    public const string Full = """
        <?xml version="1.0" encoding="utf-8"?>
        <gameconfigs>
          <mpad need="true" img1="http://img.test/p.png" img2="http://img.test/l.png" linkto="market://details?id=com.test.promo" />
          <mg1 exitlinkto="http://exit.test/portrait" />
          <mg2 exitlinkto="http://exit.test/landscape" />
          <g1 st="1_2_1r" adtoaddelay="45" />
          <skip levelxmlversion="7" gameversion="2.5" isfullscreen="true" lcaddelay="1.1" lfaddelay="0.9" subcribeon="2_4" fbcoinsgive="250" />
          <DownLoadFreegame FreegameImg="http://img.test/free.png" FreegameLink="market://details?id=com.test.free" />
          <moregamepngs FolderLocation="http://img.test/more/" />
          <moregame packageID="com.test.alpha" />
          <moregame packageID="com.test.beta" downloadcoins="500" />
          <moregame packageID="com.test.gamma" />
          <ratepopup levelNums="4_8" ratecoins="300" ratemsg="Rate us" />
          <gamepngs FolderLocation="http://img.test/new/" />
          <newgame packageID="com.test.alpha" />
          <newgame packageID="com.test.delta" />
          <exitpopupimg linkto="market://details?id=com.test.exit" img="http://img.test/exit.png" />
        </gameconfigs>
        """;

    /// <summary>The full document changed by <paramref name="change"/> on its root.</summary>
    public static string Edit(Action<XElement> change)
    {
        // Parsed afresh on each call, so one variant's change cannot reach another.
        var doc = XDocument.Parse(Full);
        change(doc.Root!);
        // Converting an XDocument to a string omits its declaration, so it is put back by hand.
        return doc.Declaration + "\n" + doc.Root;
    }

    /// <summary>
    /// Removes only the first element of that name: "moregame" would take out alpha and leave beta
    /// and gamma. A name that is not there throws.
    /// </summary>
    public static string Without(string element) => Edit(r => r.Element(element)!.Remove());

    public static string Without(string element, string attribute) => Edit(r => r.Element(element)!.Attribute(attribute)!.Remove());

    /// <summary>
    /// Adds the attribute if the element lacks it, so a misspelt name changes nothing the apply
    /// reads.
    /// </summary>
    public static string With(string element, string attribute, string value) => Edit(r => r.Element(element)!.SetAttributeValue(attribute, value));

    /// <summary>Apply steps whose mark on the game's values the full document leaves, by step number.</summary>
    public static readonly (int step, Func<gameConfigs, bool> done)[] Marks =
    [
        (1, c => c.xmlDoc is not null),
        (2, c => c.needMenuAd),
        (3, c => c.ExitPageURL.Length > 0),
        (5, c => c.AdmobTimer != 90),
        (7, _ => gameConfigs.INGAMEfs.Count > 0),
        (8, _ => gameConfigs.MENUfs.Count > 0),
        (9, _ => StoredSettings.HasKey("rated")),
        (11, _ => StoredSettings.HasKey("XMLVersionNew")),
        (13, _ => gameConfigs.playStoreVersion != "0.1"),
        (14, _ => gameConfigs.LfAdDelay != 0.7f),
        (15, _ => GameConfigs2015.Coins_rate != 0),
        (16, c => c.SubscribePopupInThisLevels is not null),
        (17, _ => gameConfigs.isFBShareCoinsGive != 0),
    ];

    /// <summary>The steps whose marks are present.</summary>
    public static int[] StepsDone(gameConfigs c) => Marks.Where(m => m.done(c)).Select(m => m.step).ToArray();

    /// <summary>
    /// Steps 4, 6, 10 and 12 have no mark, so StepsUpTo(4) equals StepsUpTo(3), and 0 gives an
    /// empty array.
    /// </summary>
    public static int[] StepsUpTo(int last) => Marks.Where(m => m.step <= last).Select(m => m.step).ToArray();
}
