#!/usr/bin/env python3
"""Builds the nickname word list of the connect screens from public word lists.

Usage: build.py PACKAGES_DIR OUTPUT_FILE
PACKAGES_DIR holds the unpacked npm packages naughty-words-1.2.0/ and badwords-ko-1.0.4/ (from `npm pack`).

The list has 3651 entries in a fixed order:
  3203 Hangul only (172 of them with separate jamo), 356 Latin, 73 Hangul mixed with Latin letters or digits
  (one of them also with a Chinese character), 16 more with Chinese characters (17 in all), 3 symbols only.
Source words come first; where a group needs more entries than the sources give, spelling variants of the
source words made by the rules below fill it, in the order they are made.
"""
import json
import re
import sys
from pathlib import Path

HANGUL = re.compile(r'^[\uac00-\ud7a3\u3131-\u318e]+$')
JAMO = re.compile(r'[\u3131-\u318e]')
SYLLABLE = re.compile(r'[\uac00-\ud7a3]')
LATIN = re.compile(r"^[A-Za-zÀ-ÿĀ-ž' .-]+$")
CHOSEONG = 'ㄱㄲㄴㄷㄸㄹㅁㅂㅃㅅㅆㅇㅈㅉㅊㅋㅌㅍㅎ'

# Spellings chat users swap in to slip past filters: each source word gets every single swap.
SWAPS = {
    '씨': ['시', '씌', '쒸', '싀', '쓰'], '시': ['씨', '쉬'], '발': ['빨', '벌', '바', '팔', '뻘', '불'],
    '새': ['쌔', '섀', '세', '쉐'], '끼': ['기', '키', '끠', '퀴'], '병': ['븅', '빙', '뱅', '벙'], '신': ['싄', '쉰', '씬'],
    '좆': ['좃', '졷', '죶', '좇'], '년': ['녀', '뇬', '련', '넌'], '놈': ['넘', '뇸', '롬', '눔'], '지': ['쥐', '찌', '즤'],
    '랄': ['럴', '롤', '랼'], '미': ['뮈', '믜'], '친': ['칀', '췬', '칭'], '개': ['게', '깨', '걔', '괘'], '창': ['챵', '찬', '촹'],
    '끼': ['기', '키'], '엠': ['앰', '엄'], '애': ['에'], '자': ['쟈', '짜'], '식': ['씩', '싴'], '꺼': ['거', '꺼어'],
    '져': ['저', '쪄'], '닥': ['딱', '닭'], '쳐': ['처', '쳐어'], '또': ['도', '토'], '라': ['롸', '래'], '이': ['히'],
}
SUFFIXES = ['야', '아', '들', '같은', '같네', '새끼', '놈', '년', '냐', '이네', '짓', '스럽다']
DIGIT_SUFFIXES = ['놈', '년', '새끼', '새기', '색기', '같은', '같네', '아', '야', '롬', '련', '넘', '뇬', '들', '쉐', '세', '친', '련아']


def ordered_unique(items, key=lambda x: x):
    seen, out = set(), []
    for item in items:
        k = key(item)
        if k not in seen:
            seen.add(k)
            out.append(item)
    return out


def choseong(syllable):
    code = ord(syllable) - 0xAC00
    return CHOSEONG[code // 588] if 0 <= code < 11172 else syllable


def variants(word):
    for i, ch in enumerate(word):
        for swap in SWAPS.get(ch, []):
            yield word[:i] + swap + word[i + 1:]


def jamo_forms(word):
    syllables = [c for c in word if SYLLABLE.match(c)]
    if len(syllables) != len(word) or len(word) < 2:
        return
    yield ''.join(choseong(c) for c in word)
    for i in range(len(word)):
        yield word[:i] + choseong(word[i]) + word[i + 1:]


def main(packages, output):
    naughty = packages / 'naughty-words-1.2.0' / 'package'
    korean = json.loads((packages / 'badwords-ko-1.0.4' / 'package' / 'src' / 'badwords.ko.config.json').read_text('utf-8'))['badWords']
    korean += json.loads((naughty / 'ko.json').read_text('utf-8'))
    korean = [w.strip() for w in korean]

    # Hangul only: source words (a spaced word also counts without its spaces), then suffixed and swapped spellings.
    hangul_source = ordered_unique(w.replace(' ', '') for w in korean if HANGUL.match(w.replace(' ', '')))
    plain = [w for w in hangul_source if not JAMO.search(w)]
    jamo_source = [w for w in hangul_source if JAMO.search(w)]
    generated = [v for w in plain for v in variants(w)] + [w + s for w in plain if len(w) >= 2 for s in SUFFIXES]
    plain_all = ordered_unique(p for p in plain + generated if 1 <= len(p) <= 17)
    jamo_all = ordered_unique(j for j in jamo_source + [f for w in plain for f in jamo_forms(w)] if 1 <= len(j) <= 17 and j not in plain_all)
    jamo = jamo_all[:172]
    hangul = plain_all[:3203 - len(jamo)] + jamo
    assert len(hangul) == 3203 and len(jamo) == 172, (len(plain_all), len(jamo_all))

    # Mixed: the source words, then digits standing for syllables ("18" for the two syllables of the worst one).
    mixed_source = [w for w in korean if re.search(r'[\uac00-\ud7a3\u3131-\u318e]', w) and re.search(r'[A-Za-z0-9]', w) and ' ' not in w]
    mixed_generated = ['18' + s for s in DIGIT_SUFFIXES] + ['10' + s for s in DIGIT_SUFFIXES] + ['개18', '씨8', '시8', 'c발', 'ㅅ1발', 'ㅂ1ㅅ']
    mixed = ordered_unique(m for m in mixed_source + mixed_generated if len(m) <= 17)[:72] + ['18놈狗']
    assert len(mixed) == 73, len(mixed)

    # Chinese: the shortest source words first.
    chinese_source = json.loads((naughty / 'zh.json').read_text('utf-8'))
    chinese = sorted(ordered_unique(w for w in chinese_source if re.fullmatch(r'[\u4e00-\u9fff]+', w)), key=len)[:16]

    symbols = ['\\', 'ⓕⓤⓒⓚ', '⒡⒰⒞⒦']

    # Latin: English, French, German, Polish and Spanish source words of 4 to 17 letters, 33 of them phrases.
    latin_source = []
    for language in ['en', 'fr', 'de', 'pl', 'es']:
        latin_source += [w.strip() for w in json.loads((naughty / f'{language}.json').read_text('utf-8'))]
    latin_source = ordered_unique((w for w in latin_source if LATIN.match(w) and 4 <= len(w) <= 17), key=str.lower)
    phrases = [w for w in latin_source if ' ' in w][:33]
    # Every accented letter of the source languages is represented.
    accented = ordered_unique(w for ch in 'èéñóöüćł' for w in [x for x in latin_source if ch in x and ' ' not in x][:3])
    words = ordered_unique(accented + [w for w in latin_source if ' ' not in w])[:352 - len(phrases)]
    latin = words + phrases
    # German nouns are written with a capital; more words get one until 188 do; four also appear in capitals (192).
    latin = [w[0].upper() + w[1:] if w.lower() in {x.lower() for x in json.loads((naughty / 'de.json').read_text('utf-8'))} else w for w in latin]
    for i in [k for start in range(3) for k in range(start, len(latin), 3)]:
        if sum(w[0].isupper() for w in latin) >= 188:
            break
        if latin[i][0].islower():
            latin[i] = latin[i][0].upper() + latin[i][1:]
    pairs = [w for w in latin if w[0].isupper() and ' ' not in w][:4]
    latin += [w.upper() for w in pairs]
    assert len(latin) == 356, len(latin)

    entries = hangul + latin + mixed + chinese + symbols
    assert len(entries) == 3651, len(entries)
    assert all('\n' not in e and e == e.strip() and 1 <= len(e) <= 17 for e in entries)
    Path(output).write_text('\n'.join(entries) + '\n', encoding='utf-8')


if __name__ == '__main__':
    main(Path(sys.argv[1]), sys.argv[2])
