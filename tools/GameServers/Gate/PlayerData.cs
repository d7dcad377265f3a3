/*
 * Flattens a stored account and its player into one G2C_RequestPlayerData message, filling single
 * values first and then the cats and props in their stored order. The record is only read, and
 * Stamina.Recover is not run here, so the stamina sent is the stored value, without points that
 * have come due since the last recovery.
 */
using GameServers.Storage;
using Net;

namespace GameServers.Gate;

/// <summary>The stored player in the protocol's records.</summary>
internal static class PlayerData
{
    public static G2C_RequestPlayerData ToMessage(AccountRecord account)
    {
        var player = account.Player;
        var info = new PlayerInfoData
        {
            playerName = player.Name,
            headIconID = player.HeadIconId,
            headFrameID = player.HeadFrameId,
            diamond = player.Diamond,
            coin = player.Coin,
            stamina = player.Stamina,
            curSelectActorID = player.SelectedCat,
            startRecoverStaminaTime = player.StaminaRecoverFrom,
        };
        // Appends to the list PlayerInfoData already holds, so the message does not share the
        // record's own list.
        info.tutorialIDs.AddRange(player.Tutorials);

        // Sections with nothing set here are still created, so they are empty objects instead of
        // null. The login reward's start time is the account's creation time.
        var message = new G2C_RequestPlayerData
        {
            accountCreateTime = account.CreatedAt,
            playerInfoData = info,
            fishCatdData = new FishCardData(),
            furnitureProgress = new FurnitureProgress(),
            levelData = new LevelData
            {
                curLevel = player.Level.Current,
                curDifficult = player.Level.Difficulty,
                continueWinCount = player.Level.WinStreak,
                continueLoseCount = player.Level.LoseStreak,
                curExp = player.Level.Exp,
            },
            competitionData = new CompetitionData(),
            collectTaskData = new CollectTaskData(),
            loginRewardData = new LoginRewardData { startTime = account.CreatedAt },
        };

        foreach (var cat in player.Cats)
        {
            var actor = new ActorData { id = cat.Id, gainTime = cat.GainTime, attrLevel = cat.Level, curSkinId = cat.Skin };
            actor.skinIds.AddRange(cat.Skins);
            message.actorDatas.Add(actor);
        }

        foreach (var prop in player.Props)
        {
            message.propDatas.Add(new PropData { id = prop.Id, num = prop.Num });
        }

        return message;
    }
}
