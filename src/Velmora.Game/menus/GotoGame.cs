using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Menus;

/// <summary>
/// Scene transitions bound to buttons. A scene this build does not have is refused with a
/// warning and the player stays where they are.
/// </summary>
public sealed class GotoGame : Component
{
    public const string StageChoice = "StageChoice";
    public const string InformationCenter = "InformationCenter";
    public const string ModeChoice = "ModeChoice";
    public const string Guide = "Guide";
    public const string GuideExpress = "GuideExpress";

    public void ToChoice() => Load(StageChoice);

    public void ToInformationCenter() => Load(InformationCenter);

    public void ToModeChoice()
    {
        if (PlayerPrefs.GetString(SettingsKeys.MODECHANGEFIRST, "first") == "first")
        {
            PlayerPrefs.SetString(SettingsKeys.MODECHANGEFIRST, "already");
            PlayerPrefs.Save();
        }
        Load(ModeChoice);
    }

    public void ToGuide() => Load(PlayerPrefs.GetString(SettingsKeys.MODE, "normal") == "normal" ? Guide : GuideExpress);

    public void ToEvaluate() => WebLinks.Open(WebLinks.StorePage);

    public void ToPrivacyPolicy() => WebLinks.Open(WebLinks.PrivacyPolicy);

    /// <summary>Loads a scene by name; false, with a warning, when the build has no such scene.</summary>
    public static bool Load(string scene)
    {
        if (!SceneManager.Has(scene))
        {
            Log.Warn($"scene \"{scene}\" is not in this build; staying on \"{SceneManager.ActiveSceneName}\"");
            return false;
        }
        SceneManager.LoadScene(scene);
        return true;
    }

    // One operation per line, named after its scene (the Odakyu line's is the one short name).
    public void ToHankyuTakarazuka() => Load("HankyuTakarazuka");
    public void ToJRBiwako() => Load("JRBiwako");
    public void ToJRChuoNagoya() => Load("JRChuoNagoya");
    public void ToJRChuoSobu() => Load("JRChuoSobu");
    public void ToJRGakkentoshi() => Load("JRGakkentoshi");
    public void ToJRJoban() => Load("JRJoban");
    public void ToJRKeiyo() => Load("JRKeiyo");
    public void ToJRSaikyo() => Load("JRSaikyo");
    public void ToJRTakasaki() => Load("JRTakasaki");
    public void ToJRTokaidoGifu() => Load("JRTokaidoGifu");
    public void ToJRTokaidoToyohashi() => Load("JRTokaidoToyohashi");
    public void ToKeihan() => Load("Keihan");
    public void ToKeio() => Load("Keio");
    public void ToKeioInokashira() => Load("KeioInokashira");
    public void ToKintetsuKyoto() => Load("KintetsuKyoto");
    public void ToKintetsuMinamiosaka() => Load("KintetsuMinamiosaka");
    public void ToKintetsuNagoya() => Load("KintetsuNagoya");
    public void ToKintetsuNara() => Load("KintetsuNara");
    public void ToKintetsuOsaka() => Load("KintetsuOsaka");
    public void ToMeitetsuGifu() => Load("MeitetsuGifu");
    public void ToNankaiKoya() => Load("NankaiKoya");
    public void ToOsakaMetroMidosuji() => Load("OsakaMetroMidosuji");
    public void ToSeibuIkebukuro() => Load("SeibuIkebukuro");
    public void ToSeibuShinjuku() => Load("SeibuShinjuku");
    public void ToSotetsu() => Load("Sotetsu");
    public void ToTobuIsesaki() => Load("TobuIsesaki");
    public void ToTobuTojo() => Load("TobuTojo");
    public void ToToeiShinjuku() => Load("ToeiShinjuku");
    public void ToTokyoMetroTozai() => Load("TokyoMetroTozai");
    public void ToTokyuDenentoshi() => Load("TokyuDenentoshi");
    public void ToTokyuToyoko() => Load("TokyuToyoko");
    public void ToTsukubaexpress() => Load("Tsukubaexpress");
    public void ToJRKobe() => Load("JRKobe");
    public void ToJRKyoto() => Load("JRKyoto");
    public void ToJRChuoKaisoku() => Load("JRChuoKaisoku");
    public void ToJRKeihintohokuKita() => Load("JRKeihintohokuKita");
    public void ToJRKeihintohokuMinami() => Load("JRKeihintohokuMinami");
    public void ToOdakyu() => Load("OdakyuOdawara");
    public void ToHankyuKobe() => Load("HankyuKobe");
    public void ToHankyuKyoto() => Load("HankyuKyoto");
    public void ToJRHanwa() => Load("JRHanwa");
    public void ToMeitetsuToyohashi() => Load("MeitetsuToyohashi");
    public void ToMeitetsuInuyama() => Load("MeitetsuInuyama");
    public void ToNankaiHonsen() => Load("NankaiHonsen");
    public void ToNishitetsu() => Load("Nishitetsu");
    public void ToJRKagoshima() => Load("JRKagoshima");
    public void ToJRUtsunomiya() => Load("JRUtsunomiya");
    public void ToKeisei() => Load("Keisei");
    public void ToKeikyu() => Load("Keikyu");
    public void ToHanshin() => Load("Hanshin");
}
