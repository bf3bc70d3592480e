import math
from font import text_svg
from paths import sprites
D = sprites('ui', '')
INK = '#2b1b33'
def save(name, w, h, body, defs=''):
    open(D + name + '.svg', 'w').write(f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {w} {h}" width="{w}" height="{h}">\n'
                                       + (f'<defs>{defs}</defs>\n' if defs else '') + body + '\n</svg>\n')
def vgrad(id, top, bottom, x2=0):
    return f'<linearGradient id="{id}" x1="0" y1="0" x2="{x2}" y2="1"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>'

COL = {
    'green': ('#7be04a', '#33a02c', '#1f6e1a'),
    'orange': ('#ffc04d', '#ff7a1a', '#b84a00'),
    'blue': ('#6cc8ff', '#2f7fe0', '#174a9c'),
    'red': ('#ff7a6a', '#e8322f', '#8f0f1e'),
    'purple': ('#d08cff', '#8a3fe0', '#4f1d94'),
    'gold': ('#fff08a', '#ffc21a', '#b87a00'),
    'grey': ('#d8dee8', '#8f9aae', '#56607a'),
}
# --- large rounded buttons: the label is the game's text (white, dark outline)
for c in ('green', 'orange', 'blue', 'red'):
    top, mid, dark = COL[c]
    save(f'button_large_{c}', 640, 200,
         f'''  <rect x="10" y="20" width="620" height="170" rx="72" fill="{dark}" stroke="{INK}" stroke-width="9"/>
  <rect x="10" y="10" width="620" height="156" rx="70" fill="url(#face)" stroke="{INK}" stroke-width="9"/>
  <rect x="44" y="26" width="552" height="52" rx="26" fill="#ffffff" opacity="0.35"/>
  <circle cx="66" cy="128" r="9" fill="#ffffff" opacity="0.25"/>''',
         vgrad('face', top, mid))

# --- round icon buttons
def gear():
    pts = []
    for i in range(48):
        a = i * math.pi * 2 / 48
        r = 38 if (i // 3) % 2 == 0 else 28
        pts.append(f'{50 + r*math.cos(a):.1f},{50 + r*math.sin(a):.1f}')
    return f'<path fill-rule="evenodd" d="M{" L".join(pts)} Z M50,38 A12,12 0 1 0 50.01,38 Z"/>'
def speaker():
    return '<path d="M14,38 L32,38 L54,18 L54,82 L32,62 L14,62 Z"/>'
def note():
    return ('<path d="M34,72 A12,9 0 1 1 34,71.9 Z"/><path d="M70,64 A12,9 0 1 1 70,63.9 Z"/>'
            '<path d="M40,70 L40,22 L78,12 L78,62 L72,62 L72,26 L46,32 L46,70 Z"/>')
def slash():
    return f'<path d="M18,18 L82,82" stroke="{INK}" stroke-width="20" stroke-linecap="round"/><path d="M18,18 L82,82" stroke="#ff5a4e" stroke-width="10" stroke-linecap="round"/>'
ICONS = {
    'play': ('green', '<path d="M34,18 L80,50 L34,82 Z"/>'),
    'pause': ('blue', '<rect x="24" y="18" width="18" height="64" rx="5"/><rect x="58" y="18" width="18" height="64" rx="5"/>'),
    'retry': ('orange', '<path d="M50,14 A36,36 0 1 1 16,56 L32,54 A20,20 0 1 0 50,30 L50,44 L26,22 L50,0 Z"/>'),
    'next': ('green', '<path d="M18,20 L52,50 L18,80 Z"/><path d="M48,20 L82,50 L48,80 Z"/>'),
    'home': ('blue', '<path d="M50,12 L88,46 L76,46 L76,84 L58,84 L58,62 L42,62 L42,84 L24,84 L24,46 L12,46 Z"/>'),
    'levels': ('purple', '<rect x="14" y="14" width="30" height="30" rx="7"/><rect x="56" y="14" width="30" height="30" rx="7"/><rect x="14" y="56" width="30" height="30" rx="7"/><rect x="56" y="56" width="30" height="30" rx="7"/>'),
    'settings': ('grey', gear()),
    'back': ('orange', '<path d="M12,50 L46,18 L46,36 L86,36 L86,64 L46,64 L46,82 Z"/>'),
    'sound_on': ('blue', speaker() + '<path d="M64,34 Q74,50 64,66" fill="none" stroke-width="8" stroke-linecap="round"/><path d="M74,24 Q92,50 74,76" fill="none" stroke-width="8" stroke-linecap="round"/>'),
    'sound_off': ('grey', speaker() + slash()),
    'music_on': ('blue', note()),
    'music_off': ('grey', note() + slash()),
    'trophy': ('gold', '<path d="M26,12 L74,12 L74,38 A24,24 0 0 1 26,38 Z"/><path d="M26,20 L12,20 Q10,42 30,48 M74,20 L88,20 Q90,42 70,48" fill="none" stroke-width="7"/>'
                       '<rect x="44" y="60" width="12" height="14"/><rect x="28" y="74" width="44" height="14" rx="4"/>'),
    'info': ('blue', '<circle cx="50" cy="22" r="10"/><path d="M38,38 L58,38 L58,76 L66,76 L66,88 L34,88 L34,76 L42,76 L42,50 L38,50 Z"/>'),
    'close': ('red', '<path d="M22,34 L34,22 L50,38 L66,22 L78,34 L62,50 L78,66 L66,78 L50,62 L34,78 L22,66 L38,50 Z"/>'),
}
for name, (c, icon) in ICONS.items():
    top, mid, dark = COL[c]
    body = (f'''  <circle cx="110" cy="118" r="98" fill="{dark}" stroke="{INK}" stroke-width="9"/>
  <circle cx="110" cy="108" r="98" fill="url(#face)" stroke="{INK}" stroke-width="9"/>
  <ellipse cx="110" cy="52" rx="62" ry="28" fill="#ffffff" opacity="0.35"/>
  <g transform="translate(60 58)" fill="#ffffff" stroke="{INK}" stroke-width="6" stroke-linejoin="round">{icon}</g>''')
    if name == 'trophy':
        body = body.replace('fill="#ffffff" stroke', 'fill="#fff6c8" stroke')
    save(f'btn_{name}', 220, 230, body, vgrad('face', top, mid))

# --- panel (menu board), alert box and a title ribbon
save('panel', 900, 1300, f'''  <rect x="14" y="24" width="872" height="1266" rx="70" fill="#b86a00" stroke="{INK}" stroke-width="10"/>
  <rect x="14" y="10" width="872" height="1266" rx="70" fill="url(#rim)" stroke="{INK}" stroke-width="10"/>
  <rect x="50" y="46" width="800" height="1194" rx="46" fill="url(#paper)" stroke="#b86a00" stroke-width="6"/>
  <path d="M96,76 L804,76" stroke="#ffffff" stroke-width="10" stroke-linecap="round" opacity="0.6"/>
  <circle cx="46" cy="40" r="10" fill="{INK}"/><circle cx="854" cy="40" r="10" fill="{INK}"/>
  <circle cx="46" cy="1246" r="10" fill="{INK}"/><circle cx="854" cy="1246" r="10" fill="{INK}"/>''',
     vgrad('rim', '#ffe680', '#e49b0f') + vgrad('paper', '#fff8e6', '#f6dfb0'))
save('alert_box', 900, 600, f'''  <rect x="14" y="24" width="872" height="566" rx="60" fill="#174a9c" stroke="{INK}" stroke-width="10"/>
  <rect x="14" y="10" width="872" height="566" rx="60" fill="url(#rim)" stroke="{INK}" stroke-width="10"/>
  <rect x="46" y="42" width="808" height="502" rx="40" fill="url(#paper)" stroke="#174a9c" stroke-width="6"/>
  <path d="M90,70 L810,70" stroke="#ffffff" stroke-width="10" stroke-linecap="round" opacity="0.6"/>''',
     vgrad('rim', '#6cc8ff', '#2f7fe0') + vgrad('paper', '#ffffff', '#e4f1ff'))
save('ribbon_banner', 900, 220, f'''  <path d="M10,70 L120,70 L120,190 L10,190 L50,130 Z" fill="#8f0f1e" stroke="{INK}" stroke-width="8" stroke-linejoin="round"/>
  <path d="M890,70 L780,70 L780,190 L890,190 L850,130 Z" fill="#8f0f1e" stroke="{INK}" stroke-width="8" stroke-linejoin="round"/>
  <path d="M120,190 L160,170 L120,150 Z M780,190 L740,170 L780,150 Z" fill="#5e0a14" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>
  <path d="M90,30 Q450,0 810,30 L810,170 Q450,140 90,170 Z" fill="url(#ribbon)" stroke="{INK}" stroke-width="9" stroke-linejoin="round"/>
  <path d="M120,50 Q450,22 780,50" fill="none" stroke="#ffffff" stroke-width="8" stroke-linecap="round" opacity="0.4"/>''',
     vgrad('ribbon', '#ff6a4d', '#c4122f'))
# a plain text-input field
save('input_field', 760, 140, f'''  <rect x="8" y="8" width="744" height="124" rx="30" fill="#ffffff" stroke="{INK}" stroke-width="8"/>
  <rect x="22" y="20" width="716" height="22" rx="11" fill="#2b1b33" opacity="0.08"/>''')

# --- result stars: empty (silver), half gold, full gold
def star_path(cx, cy, R, r):
    pts = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5
        rr = R if i % 2 == 0 else r
        pts.append(f'{cx + rr*math.cos(a):.1f},{cy + rr*math.sin(a):.1f}')
    return 'M' + ' L'.join(pts) + ' Z'
S = star_path(100, 106, 92, 42)
gold = f'<radialGradient id="gold" cx="0.4" cy="0.35" r="0.7"><stop offset="0" stop-color="#fff6b8"/><stop offset="0.5" stop-color="#ffd23f"/><stop offset="1" stop-color="#e08a00"/></radialGradient>'
silver = f'<radialGradient id="silver" cx="0.4" cy="0.35" r="0.7"><stop offset="0" stop-color="#ffffff"/><stop offset="0.6" stop-color="#c6cedb"/><stop offset="1" stop-color="#8a96aa"/></radialGradient>'
gloss = '<path d="M66,78 L92,72 L100,40" fill="none" stroke="#ffffff" stroke-width="9" stroke-linecap="round" stroke-linejoin="round" opacity="0.7"/>'
save('star_empty', 200, 200, f'  <path d="{S}" fill="url(#silver)" stroke="{INK}" stroke-width="9" stroke-linejoin="round"/>\n  {gloss}', silver)
save('star_full', 200, 200, f'  <path d="{S}" fill="url(#gold)" stroke="{INK}" stroke-width="9" stroke-linejoin="round"/>\n  {gloss}', gold)
save('star_half', 200, 200, f'''  <clipPath id="left"><rect x="0" y="0" width="100" height="200"/></clipPath>
  <path d="{S}" fill="url(#silver)"/>
  <path d="{S}" fill="url(#gold)" clip-path="url(#left)"/>
  <path d="{S}" fill="none" stroke="{INK}" stroke-width="9" stroke-linejoin="round"/>
  {gloss}''', gold + silver)

# --- new-highscore badge: a spinning starburst with "NEUER REKORD!"
burst = []
for i in range(32):
    a = -math.pi / 2 + i * math.pi / 16
    r = 150 if i % 2 == 0 else 128
    burst.append(f'{160 + r*math.cos(a):.1f},{160 + r*math.sin(a):.1f}')
t1, _ = text_svg('NEUER', 160, 106, 40, '#ffffff', weight=2.6, outline=1.6, spacing=1.2, highlight=False)
t2, _ = text_svg('REKORD!', 160, 164, 48, '#ffd23f', weight=2.6, outline=1.6, spacing=1.2)
save('new_highscore_badge', 320, 320, f'''  <path d="M{" L".join(burst)} Z" fill="url(#gold)" stroke="{INK}" stroke-width="8" stroke-linejoin="round"/>
  <circle cx="160" cy="160" r="112" fill="url(#red)" stroke="{INK}" stroke-width="7"/>
  <circle cx="160" cy="160" r="98" fill="none" stroke="#ffd23f" stroke-width="5" stroke-dasharray="10 10"/>
  {t1}
  {t2}''', gold + '<radialGradient id="red" cx="0.4" cy="0.35" r="0.7"><stop offset="0" stop-color="#ff7a6a"/><stop offset="1" stop-color="#b80f2a"/></radialGradient>')

# --- how-to-play pictures: a hand tapping, and the up-arrow key
save('howto_tap', 400, 400, f'''  <g fill="none" stroke="#ffffff" stroke-width="10" stroke-linecap="round" opacity="0.9">
    <path d="M112,70 A60,60 0 0 1 212,70"/><path d="M86,44 A96,96 0 0 1 238,44" opacity="0.6"/>
  </g>
  <circle cx="162" cy="112" r="26" fill="#ffd23f" stroke="{INK}" stroke-width="6" opacity="0.9"/>
  <path d="M140,120 C140,100 176,100 176,120 L176,210 C182,196 210,196 212,214 C220,202 246,204 248,222 C258,212 284,216 284,236
           L284,300 C284,350 250,384 206,384 L190,384 C160,384 140,370 124,346 L78,276 C68,260 84,240 102,250 L140,280 Z"
        fill="#ffe0c2" stroke="{INK}" stroke-width="9" stroke-linejoin="round"/>
  <path d="M212,214 L212,250 M248,222 L248,256" stroke="{INK}" stroke-width="6" stroke-linecap="round"/>
  <path d="M150,124 L150,200" stroke="#ffffff" stroke-width="7" stroke-linecap="round" opacity="0.6"/>
  <rect x="150" y="330" width="120" height="50" rx="14" fill="#2f7fe0" stroke="{INK}" stroke-width="7"/>''')
save('howto_key_up', 300, 300, f'''  <rect x="22" y="34" width="256" height="250" rx="40" fill="#8f9aae" stroke="{INK}" stroke-width="9"/>
  <rect x="22" y="18" width="256" height="236" rx="40" fill="url(#key)" stroke="{INK}" stroke-width="9"/>
  <rect x="52" y="40" width="196" height="40" rx="20" fill="#ffffff" opacity="0.6"/>
  <path d="M150,64 L220,144 L178,144 L178,214 L122,214 L122,144 L80,144 Z" fill="#2f7fe0" stroke="{INK}" stroke-width="8" stroke-linejoin="round"/>''',
     vgrad('key', '#ffffff', '#d8dee8'))

# --- level buttons: the game writes the number and shows the stars
save('level_button', 240, 250, f'''  <rect x="10" y="22" width="220" height="220" rx="48" fill="#174a9c" stroke="{INK}" stroke-width="9"/>
  <rect x="10" y="10" width="220" height="214" rx="48" fill="url(#face)" stroke="{INK}" stroke-width="9"/>
  <rect x="36" y="26" width="168" height="44" rx="22" fill="#ffffff" opacity="0.35"/>''', vgrad('face', '#6cc8ff', '#2f7fe0'))
save('level_button_locked', 240, 250, f'''  <rect x="10" y="22" width="220" height="220" rx="48" fill="#56607a" stroke="{INK}" stroke-width="9"/>
  <rect x="10" y="10" width="220" height="214" rx="48" fill="url(#face)" stroke="{INK}" stroke-width="9"/>
  <rect x="36" y="26" width="168" height="44" rx="22" fill="#ffffff" opacity="0.25"/>
  <path d="M86,112 L86,88 A34,34 0 0 1 154,88 L154,112" fill="none" stroke="{INK}" stroke-width="22"/>
  <path d="M86,112 L86,88 A34,34 0 0 1 154,88 L154,112" fill="none" stroke="#c6cedb" stroke-width="11"/>
  <rect x="66" y="106" width="108" height="86" rx="16" fill="url(#lock)" stroke="{INK}" stroke-width="8"/>
  <circle cx="120" cy="140" r="11" fill="{INK}"/><path d="M120,146 L120,170" stroke="{INK}" stroke-width="9" stroke-linecap="round"/>''',
     vgrad('face', '#c6cedb', '#8f9aae') + vgrad('lock', '#ffe680', '#e49b0f'))

# --- the title: "KRAVEL" in bold bouncing letters
title, tw = text_svg('KRAVEL', 500, 100, 165, 'url(#tgold)', weight=2.9, outline=1.3, spacing=0.9, shadow='#c4122f',
                     rotate_each=[-6, 4, -3, 5, -4, 6])
stars = ''.join(f'<path d="{star_path(x, y, r, r*0.45)}" fill="#ffffff" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>'
                for x, y, r in [(70, 70, 30), (940, 90, 26), (910, 330, 18), (100, 320, 20)])
save('logo_kravel', 1000, 420, f'''  <path d="M120,350 Q500,300 880,350 L880,400 Q500,350 120,400 Z" fill="url(#ribbon)" stroke="{INK}" stroke-width="8" stroke-linejoin="round"/>
  {title}
  {stars}''', vgrad('ribbon', '#3d8bff', '#1646b8')
     + '<linearGradient id="tgold" gradientUnits="userSpaceOnUse" x1="0" y1="0" x2="0" y2="10"><stop offset="0" stop-color="#fff6b0"/><stop offset="0.5" stop-color="#ffd23f"/><stop offset="1" stop-color="#f29a00"/></linearGradient>')

# --- in-game score plate: a small medal on the left, the game writes the score to its right
save('hud_score_plate', 520, 150, f'''  <rect x="40" y="24" width="470" height="104" rx="52" fill="#2b1b33" opacity="0.55"/>
  <rect x="40" y="24" width="470" height="104" rx="52" fill="none" stroke="#ffffff" stroke-width="5" opacity="0.7"/>
  <circle cx="76" cy="76" r="62" fill="url(#rim)" stroke="{INK}" stroke-width="7"/>
  <circle cx="76" cy="76" r="46" fill="url(#gold)" stroke="#b86a00" stroke-width="4"/>
  <path d="{star_path(76, 78, 30, 13)}" fill="#ffe680" stroke="#b86a00" stroke-width="4" stroke-linejoin="round"/>
  <path d="M42,64 A36,36 0 0 1 70,34" fill="none" stroke="#ffffff" stroke-width="6" stroke-linecap="round" opacity="0.75"/>''',
     vgrad('rim', '#ffe066', '#b86a00') + gold)

# --- rows of the highscore list: everyone's, and the player's own (highlighted)
for name, (top, bottom, edge) in {'list_row': ('#ffffff', '#eef3fb', '#8f9aae'),
                                  'list_row_own': ('#fff3b0', '#ffd76a', '#e49b0f')}.items():
    save(name, 860, 120, f'''  <rect x="6" y="6" width="848" height="108" rx="28" fill="url(#row)" stroke="{edge}" stroke-width="6"/>
  <rect x="20" y="14" width="820" height="26" rx="13" fill="#ffffff" opacity="0.5"/>''', vgrad('row', top, bottom))
