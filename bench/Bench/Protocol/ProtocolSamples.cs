/*
 * Builds the sample messages that the protocol benchmarks encode and decode. Values come from
 * constants and loop indexes, with no clock or random source, so every run measures the same
 * bytes. Changing a value or a count changes the payload, and figures taken before and after no
 * longer compare.
 */
using GameConfig;
using Net;

namespace Bench.Protocol;

/// <summary>Realistic payloads: a full player state as the gate sends it at login, and a 1,000-row store table.</summary>
internal static class ProtocolSamples
{
    public static G2C_RequestPlayerData PlayerData()
    {
        // The selected actor, 1005, is among the ids 1001 to 1020 added below. Enumerable.Range
        // takes a start and a count, so relicIDs runs from 200 to 209.
        var data = new G2C_RequestPlayerData
        {
            RpcId = 4211,
            accountCreateTime = 1_735_689_600_000,
            playerInfoData = new PlayerInfoData
            {
                playerName = "橘猫大王",
                headIconID = 3,
                headFrameID = 7,
                diamond = 12_840,
                coin = 1_204_551,
                stamina = 28,
                curSelectActorID = 1005,
                startRecoverStaminaTime = 1_735_700_000_000,
                tutorialIDs = [.. Enumerable.Range(1, 15)],
            },
            fishCatdData = new FishCardData { level1Num = 31, level2Num = 12, level3Num = 4, level4Num = 1 },
            furnitureProgress = new FurnitureProgress { obtainSeq = 17, curUseFishNum = 245 },
            levelData = new LevelData
            {
                curLevel = 312,
                curDifficult = 3,
                continueWinCount = 4,
                curExp = 88_120,
                relicIDs = [.. Enumerable.Range(200, 10)],
                overflowLevelIndex = 2,
                overflowLevelSeq = 9,
                overflowCurLevel = 14,
                lastAdvReviveTime = 1_735_710_000_000,
                leftAdvReviveCount = 2,
            },
            competitionData = new CompetitionData { startTime = 1_735_600_000_000, rewardState = 1 },
            collectTaskData = new CollectTaskData { startTime = 1_735_500_000_000, taskID = 6, taskNum = 140, claimedIndexs = 0b1011, unlockIndex = 0b1111 },
            loginRewardData = new LoginRewardData { startTime = 1_735_400_000_000, claimedIndexs = 0b111, unlockIndex = 0b1111 },
        };
        // Cats and competition players are filled together, 20 of each; a different count for one
        // needs a loop of its own.
        for (var i = 0; i < 20; i++)
        {
            // Cat 3 gets id 1004 and skins 5030 to 5033, wearing the first. Gain times lie one day
            // of milliseconds apart; the L suffix makes the product a long, as an int would
            // overflow from i = 25.
            data.actorDatas.Add(new ActorData
            {
                id = 1001 + i,
                gainTime = 1_735_000_000_000 + i * 86_400_000L,
                attrLevel = i % 10,
                curSkinId = 5000 + i * 10,
                skinIds = [5000 + i * 10, 5001 + i * 10, 5002 + i * 10, 5003 + i * 10],
            });
            data.competitionData.playerDatas.Add(new ComontitionPlayerData { playerName = $"玩家{i:D2}号", taskNum = 10 + i * 3, headIconID = i % 12 });
        }

        for (var i = 0; i < 50; i++)
        {
            // Amounts run from 1 to 344 in steps of 7.
            data.propDatas.Add(new PropData { id = 2001 + i, num = i * 7 + 1 });
        }

        for (var i = 0; i < 30; i++)
        {
            data.furnitureDatas.Add(new FurnitureData { id = 30_001 + i });
        }

        for (var i = 0; i < 5; i++)
        {
            data.timeLimitPropDatas.Add(new TimeLimitPropData { timeLimitPropType = i + 1, startTime = 1_735_720_000_000 + i, durationTime = 1_800_000 });
            // Refers to the first five pieces of furniture, 30,001 to 30,005, and the first five
            // cats, so these ids exist in the same message.
            data.furnitureTriggeringDatas.Add(new FurnitureTriggeringData { id = 30_001 + i, triggerTime = 1_735_730_000_000 + i, triggeringActorId = 1001 + i });
        }

        for (var i = 0; i < 8; i++)
        {
            // Items 0, 3 and 6 are sold out, and the price type alternates between 1 and 2.
            data.dailyStoreItemData.Add(new DailyStoreItemData { storeId = 700 + i, isSellout = i % 3 == 0, priceType = i % 2 + 1 });
        }

        return data;
    }

    /// <summary>
    /// Gives an empty table for zero rows, since the loop and its modulo by rows are then not
    /// reached.
    /// </summary>
    public static Excel_StoreItem StoreItems(int rows)
    {
        var table = new Excel_StoreItem();
        for (var i = 0; i < rows; i++)
        {
            // The different modulos vary the rows, while id stays unique. itemId repeats after 300
            // rows, and price runs from 60 to 1,530: row 51 costs 60 + 1 * 30 = 90. Every seventh
            // row names the next row's id as its replacement, wrapping to the first: with 8 rows,
            // row 7 points to 100,001. One row in four has a long description, so row sizes
            // differ.
            table.Data.Add(new StoreItem
            {
                id = 100_001 + i,
                itemType = i % 5 + 1,
                itemId = 2000 + i % 300,
                name = $"超值礼包{i}",
                desc = "限时特惠，购买即可获得大量金币与道具",
                longDesc = i % 4 == 0 ? "每日仅限购买一次。礼包内容包括：金币、钻石、体力与稀有猫咪皮肤碎片，数量有限，先到先得。" : "",
                isFree = i % 10 == 0 ? 1 : 0,
                isBattleStore = i % 3 == 0 ? 1 : 0,
                priceType = i % 2 + 1,
                price = 60 + i % 50 * 30,
                num = 1 + i % 20,
                minDiscount = 70,
                maxDiscount = 95,
                replaceId = i % 7 == 0 ? 100_001 + (i + 1) % rows : 0,
                isMainItem = i % 25 == 0 ? 1 : 0,
            });
        }

        return table;
    }
}
