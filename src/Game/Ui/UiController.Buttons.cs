/*
 * Slides each button in by raising its animator's "show" flag; a missing animator is skipped.
 * IsModeAvailable reads the same flag on the mode buttons, so showing one also lets its key work.
 */
using Isola.Engine;

namespace Isola.Game;

// The mode and top buttons slide in as the village grows.
public partial class UiController
{
    public Animator? workModeBtnAnimator, buildModeBtnAnimator, recruitModeBtnAnimator, combatModeBtnAnimator, agesModeBtnAnimator;
    public Animator? rateBtnAnimator, centerVillageBtnAnimator;

    public void ShowWorkModeBtn() => workModeBtnAnimator?.SetBool("show", true);
    public void ShowCenterVillageBtn() => centerVillageBtnAnimator?.SetBool("show", true);
    public void ShowRecruitModeBtn() => recruitModeBtnAnimator?.SetBool("show", true);
    public void ShowCombatModeBtn() => combatModeBtnAnimator?.SetBool("show", true);
    public void ShowAgesModeBtn() => agesModeBtnAnimator?.SetBool("show", true);
}
