#!/usr/bin/env python3
"""Writes the golden save files of the player records byte by byte from their layouts.

Independent of the game's own writer: every value is packed here with struct, little-endian, and
strings get the masked length-prefixed form. Run from this folder: python3 make_golden.py
"""
import struct

MASK = 0x5A
NULL = -10001


class Out:
    def __init__(self):
        self.b = bytearray()

    def i32(self, v): self.b += struct.pack('<i', v); return self
    def i64(self, v): self.b += struct.pack('<q', v); return self
    def f32(self, v): self.b += struct.pack('<f', v); return self
    def f64(self, v): self.b += struct.pack('<d', v); return self
    def bool(self, v): self.b += b'\x01' if v else b'\x00'; return self

    def str(self, s):
        if s is None:
            return self.i32(NULL)
        if s == '':
            return self.i32(0)
        units = len(s.encode('utf-16-le')) // 2
        data = bytearray(s.encode('utf-8'))
        p = 0
        while p < len(data):
            data[p] ^= MASK
            if p >= 60:
                break
            p += 3
        self.i32(units).i32(len(data))
        self.b += data
        return self

    def save(self, name):
        with open(name, 'wb') as f:
            f.write(bytes(self.b))


FRESH = dict(Coins=0.0, Cash=0.0, CurrentLevel=1, WithdrawCount=0, TotalMergeCount=0,
             FloatingBoxTriggeredCount=0, LastFloatingBoxEndTime=0, GameFirstOpenTime=0,
             FloatingBoxDailyCount=0, LastDailyResetDate=0, LastFloatingBoxCalculationLevel=0,
             FloatingBoxSameCalculationLevelCount=0, HasShownGuide=False, CurrentGuideStep=0,
             Step1=False, Step2=False, Step3=False, CurrentExp=0, CurrentMergeTargetCount=0,
             DailyUpgradeCount=0, LastUpgradeResetDate=0, HasReachedExpCap=False, BankBalance=0,
             BankCash=0.0, HasClaimedBankToday=False, BankPeriod='deposit', BankDailyLimit=10000,
             BankCountdown=0, BankStartTime='', BankEndTime='', FloatingBoxMaxTimes=-1,
             FloatingBoxCurrentTimes=0, ShowLevelUpClaim=True, Step4=False, UserId='')

PLAYED = dict(Coins=1234.5, Cash=0.75, CurrentLevel=37, WithdrawCount=2, TotalMergeCount=4096,
              FloatingBoxTriggeredCount=3, LastFloatingBoxEndTime=1700000000123,
              GameFirstOpenTime=1690000000456, FloatingBoxDailyCount=4, LastDailyResetDate=20240102,
              LastFloatingBoxCalculationLevel=36, FloatingBoxSameCalculationLevelCount=2,
              HasShownGuide=True, CurrentGuideStep=4, Step1=True, Step2=True, Step3=True,
              CurrentExp=123, CurrentMergeTargetCount=1, DailyUpgradeCount=5,
              LastUpgradeResetDate=20240315, HasReachedExpCap=False, BankBalance=5000, BankCash=12.25,
              HasClaimedBankToday=True, BankPeriod='withdrawal', BankDailyLimit=20000,
              BankCountdown=3600, BankStartTime='2024-03-15 10:00', BankEndTime='2024-03-15 22:00',
              FloatingBoxMaxTimes=10, FloatingBoxCurrentTimes=6, ShowLevelUpClaim=True, Step4=True,
              UserId='u-8841\u00e9')

# The statistics kept inside an old player file, and a different set in the statistics file.
OLD_STATS = dict(Click=17, Merge=9, Start=1700000001000, ShownReward=True, PlayTime=180000,
                 PlayStart=1699999000000, P3=True, P5=False, P8=False, P12=False,
                 PendingCoins=250.5, PendingCash=0.125)
FILE_STATS = dict(Click=3, Merge=2, Start=1710000000000, ShownReward=False, PlayTime=42000,
                  PlayStart=1709990000000, P3=False, P5=True, P8=True, P12=True,
                  PendingCoins=0.0, PendingCash=7.5)


def head(o, d):
    """Items 1 to 22, common to every layout."""
    o.f32(d['Coins']).f32(d['Cash']).i32(d['CurrentLevel']).i32(d['WithdrawCount'])
    o.i32(d['TotalMergeCount']).i32(d['FloatingBoxTriggeredCount'])
    o.i64(d['LastFloatingBoxEndTime']).i64(d['GameFirstOpenTime'])
    o.i32(d['FloatingBoxDailyCount']).i32(d['LastDailyResetDate'])
    o.i32(d['LastFloatingBoxCalculationLevel']).i32(d['FloatingBoxSameCalculationLevelCount'])
    o.bool(d['HasShownGuide']).i32(d['CurrentGuideStep'])
    o.bool(d['Step1']).bool(d['Step2']).bool(d['Step3'])
    o.i32(d['CurrentExp']).i32(d['CurrentMergeTargetCount']).i32(d['DailyUpgradeCount'])
    o.i32(d['LastUpgradeResetDate']).bool(d['HasReachedExpCap'])


def game_data(version, d, stats=None):
    o = Out().i32(version)
    head(o, d)
    if version >= 4:
        o.i32(d['BankBalance']).f64(d['BankCash']).bool(d['HasClaimedBankToday']).str(d['BankPeriod'])
        o.i32(d['BankDailyLimit']).i32(d['BankCountdown']).str(d['BankStartTime']).str(d['BankEndTime'])
        o.i32(d['FloatingBoxMaxTimes']).i32(d['FloatingBoxCurrentTimes']).bool(d['ShowLevelUpClaim'])
        if version >= 5:
            o.bool(d['Step4'])
        if version >= 6:
            o.str(d['UserId'])
        return o
    # Retired values: int32, double, int32, int32, double, 4 strings, int64.
    o.i32(77).f64(3.5).i32(-1).i32(8).f64(-0.25).str('old-a').str('').str(None).str('old-d').i64(123456789)
    s = stats
    o.i32(s['Click']).i32(s['Merge']).i64(s['Start']).bool(s['ShownReward'])
    o.i64(s['PlayTime']).i64(s['PlayStart']).bool(s['P3']).bool(s['P5']).bool(s['P8']).bool(s['P12'])
    o.f32(s['PendingCoins']).f32(s['PendingCash'])
    o.i32(d['BankBalance']).f64(d['BankCash']).bool(d['HasClaimedBankToday']).str(d['BankPeriod'])
    o.i32(d['BankDailyLimit']).i32(d['BankCountdown'])
    if version >= 2:
        o.str(d['BankStartTime']).str(d['BankEndTime'])
    if version >= 3:
        o.i32(d['FloatingBoxMaxTimes']).i32(d['FloatingBoxCurrentTimes']).bool(d['ShowLevelUpClaim'])
    return o


def stats_file(s):
    o = Out().i32(1)
    o.i32(s['Click']).i32(s['Merge']).i64(s['Start']).i64(s['PlayTime']).i64(s['PlayStart'])
    o.bool(s['P3']).bool(s['P5']).bool(s['P8']).bool(s['P12'])
    o.f32(s['PendingCoins']).f32(s['PendingCash']).bool(s['ShownReward'])
    return o


def snapshot(ts, level, coins):
    o = Out().i32(2).i64(ts).i32(level).i32(len(coins))
    for (x, y, z, lvl, rot) in coins:
        o.f32(x).f32(y).f32(z).i32(lvl).f32(rot)
    return o


game_data(6, FRESH).save('GameData_v6_fresh.bin')
game_data(6, PLAYED).save('GameData_v6.bin')
game_data(5, PLAYED).save('GameData_v5.bin')
game_data(4, PLAYED).save('GameData_v4.bin')
for v in (1, 2, 3):
    game_data(v, PLAYED, OLD_STATS).save('GameData_v%d.bin' % v)

# What the player file of version 3 becomes once loaded and saved: no guide step 4, no user id.
from_v3 = dict(PLAYED, Step4=False, UserId='')
game_data(6, from_v3).save('GameData_v6_from_v3.bin')
# Null texts in memory are saved as the defaults.
game_data(6, dict(PLAYED, BankPeriod='deposit', BankStartTime='', BankEndTime='', UserId='')).save('GameData_v6_null_texts.bin')

stats_file(FILE_STATS).save('GameStats_v1.bin')
stats_file(OLD_STATS).save('GameStats_v1_migrated.bin')

snapshot(1700000000, 3, []).save('GameState_v2_empty.bin')
snapshot(1700000100, 12, [(1.5, -2.25, 0.0, 3, 45.0), (-0.5, 4.0, 0.0, 7, -12.5)]).save('GameState_v2_two.bin')
