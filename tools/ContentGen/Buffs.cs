namespace ContentGen;

internal sealed record BuffRow(int Id, int Type, float Value);

internal static class Buffs
{
    public static IEnumerable<BuffRow> All()
    {
        // The characters' own ids: they only mark the run's character, a slot never evaluates them.
        for (var id = 1; id <= 35; id++)
            yield return new(id, 0, 0);

        // Ids the selling row acts on itself when a slot carries them; the row supplies the effect.
        foreach (var id in new[] { 36, 43, 50, 70, 71, 88, 105 })
            yield return new(id, 0, 0);

        // Meal, event and festival buffs.
        yield return new(201, -1, 0.15f);
        yield return new(202, -2, 0.2f);
        yield return new(203, -3, 3);
        yield return new(204, -4, 1);
        yield return new(205, 1, 0.1f);
        yield return new(206, 1, 0.2f);
        yield return new(207, 1, 0.3f);
        yield return new(208, 2, 0.1f);
        yield return new(209, 2, 0.2f);
        yield return new(210, 2, 0.3f);
        yield return new(211, 3, 2);
        yield return new(212, 3, 5);
        yield return new(213, 3, 10);
        yield return new(214, 4, 0.5f);
        yield return new(215, 4, 1);
        yield return new(216, 5, 0.08f);
        yield return new(217, 6, 3);
        yield return new(218, 7, 2);
        yield return new(219, 8, 1.5f);
        yield return new(220, 9, 8);
        yield return new(221, 10, 0.5f);
        yield return new(222, 11, 0.5f);
        yield return new(223, 12, 0.3f);
        yield return new(224, 13, 2);
        yield return new(225, 14, 1);
        yield return new(226, 16, 0.05f);
        yield return new(227, 17, 1200);
        yield return new(228, 18, 0);
        yield return new(229, 19, 0);
        yield return new(230, 20, 0.3f);
        yield return new(231, 21, 0.5f);
        yield return new(232, 22, 5);
        yield return new(233, 23, 8);
        yield return new(234, 24, 3);
        yield return new(235, 25, 0.02f);
        yield return new(236, 26, 0.02f);
        yield return new(237, 27, 0.25f);
        yield return new(238, 28, 0.25f);
        yield return new(239, 29, 3);
        yield return new(240, 30, 15);
        yield return new(241, 31, 0.5f);
        yield return new(242, 32, 20);
        yield return new(243, 33, 2);
        yield return new(244, 34, 0.005f);
        yield return new(245, 35, 2);
        yield return new(246, 36, 0.05f);
        yield return new(247, 37, 6);
        yield return new(248, 38, 5);
        yield return new(249, 39, 5);
        yield return new(250, 40, 0);
        yield return new(251, 41, 0);
        yield return new(252, 42, 0);
        yield return new(253, 43, 6);
        yield return new(254, 44, 4);
        yield return new(255, 45, 0.3f);
        yield return new(256, 46, 0.15f);
        yield return new(257, 47, 0);
        yield return new(258, 48, 4);
        yield return new(259, 49, 15);
        yield return new(260, 50, 0);
        yield return new(261, 51, 0);
        yield return new(262, 52, 0);
        yield return new(263, 53, 0.3f);
        yield return new(264, 54, 0);
        yield return new(265, 55, 0);
        yield return new(266, 56, 0.05f);
        yield return new(267, 57, 0.05f);
        yield return new(268, 58, 4);
        yield return new(269, 59, 0.2f);
        yield return new(270, 60, 0.08f);
        yield return new(271, 61, 0.1f);
        yield return new(272, 77, 0);
        yield return new(274, 23, 15);
        yield return new(275, 29, 8);

        // What the selling row hands to slots for characters 3, 4, 10, 12, 14, 15, 19, 20, 21, 25, 28, 31, 33 and 35.
        yield return new(888001, 1, 0.2f);   // 4: meat +20 %
        yield return new(888002, 2, 0.1f);   // 3: every slot 10 % faster
        yield return new(888003, 1, 0.5f);   // 10: sweet +50 %
        yield return new(888004, 12, 0.3f);  // 12: slot 1 faster
        yield return new(888005, 3, 2);      // 12: slot 2 +2
        yield return new(888006, 9, 8);      // 12: slot 3 +8
        yield return new(888007, 2, 0.05f);  // 12: slot 4 faster
        yield return new(888008, 3, 3);      // 12: slot 5 +3
        yield return new(888009, 1, 0.1f);   // 12: slot 6 +10 %
        yield return new(888010, 29, 4);     // 14: +4 per star
        yield return new(888011, 44, 3);     // 15: weekdays +3
        yield return new(888012, 45, 0.2f);  // 15: weekends faster
        yield return new(888013, 3, 1);      // 19: +1
        yield return new(888014, 48, 4);     // 20: first half of the day +4
        yield return new(888015, 28, 0.2f);  // 20: second half faster
        yield return new(888016, 1, 0.3f);   // 21: chicken +30 %
        yield return new(888017, 1, 1f);     // 25: dark meals doubled
        yield return new(888018, 37, 5);     // 25: +5 per dark meal on the row
        yield return new(888019, 58, 5);     // 31: three vegetarian meals, +5
        yield return new(888020, 59, 0.3f);  // 31: five vegetarian meals, faster
        yield return new(888021, 24, 2);     // 31: +2 per hidden animal ingredient
        yield return new(888022, 1, 0.5f);   // 28: the slot on duty +50 %
        yield return new(888023, 2, 0.3f);   // 28: the slot on duty faster
        yield return new(888024, 26, 0.01f); // 33: +1 % per three-star meal
        yield return new(888025, 25, 0.01f); // 33: 1 % faster per three-star meal
        yield return new(888026, 3, 10);     // 35: meals with minced meat +10
    }
}
