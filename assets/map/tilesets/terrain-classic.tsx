<?xml version="1.0" encoding="UTF-8"?>
<tileset version="1.10" name="terrain-classic" tilewidth="8" tileheight="8" tilecount="256" columns="16">
 <!-- No image: each tile is drawn with the atlas sprite "terrain-classic_" and its id in three digits. -->
</tileset>
