#!/usr/bin/env python3
"""Writes the generated sprites into assets/sprites.

Most pictures were drawn by hand as SVG; these scripts write the ones that come in families
(the owl's frames, the birds, the lettering, the tiling backgrounds, the menu buttons), so a
change of colour or proportion reaches every frame at once. The SVG files stay the source
that the game reads; after running this, look at the result with tools/preview-sprites.sh.
    python3 tools/sprites/generate.py
"""
import os, runpy, sys

sys.dont_write_bytecode = True  # keep __pycache__ out of the tree

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
for script in ['owl', 'birds', 'rays', 'checkpoint', 'portal', 'ground', 'bg', 'ui', 'banners']:
    runpy.run_path(os.path.join(HERE, script + '.py'), run_name='__main__')
    print(f'generate: {script}')
